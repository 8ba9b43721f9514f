namespace Korvas.Game.Services;

/// <summary>
/// Writes one field of the player's profile document. The document store registers one in the
/// world's singletons (<c>Singletons.Set&lt;IPlayerProfileWriter&gt;(store)</c>).
/// </summary>
public interface IPlayerProfileWriter
{
    void WriteProfileField(string field, object value);
}
