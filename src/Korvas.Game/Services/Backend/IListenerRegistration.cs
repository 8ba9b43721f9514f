namespace Korvas.Game.Services;

/// <summary>A live listener; removing it stops its callbacks (removing twice is harmless).</summary>
public interface IListenerRegistration
{
    void Remove();
}
