using Korvas.Engine;

namespace Korvas.Game.Squads;

/// <summary>The squad's own notices; soldiers' animation states listen to shield changes.</summary>
public sealed class SquadEventManager : Behaviour
{
    public GameEvent OnShieldsStateChanged { get; } = new();

    public void ShieldsStateChanged() => OnShieldsStateChanged.Raise();
}
