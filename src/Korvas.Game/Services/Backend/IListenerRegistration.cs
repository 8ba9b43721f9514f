namespace Korvas.Game.Backend;

/// <summary>A live listener; removing it stops its callbacks (removing twice is harmless).</summary>
public interface IListenerRegistration
{
    void Remove();
}
