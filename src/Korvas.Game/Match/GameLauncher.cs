using Korvas.Engine;

namespace Korvas.Game.Match;

/// <summary>Entry point of every kind of fight: prepares the room, starts and stops its session.</summary>
public sealed class GameLauncher : Behaviour
{
    public enum GameType { Fast = 0, FastRematch = 1, Rating = 2, Friend = 3, Single = 4, Campaign = 5, Castle = 6 }

    public static GameLauncher? Instance => World.Current?.Singletons.Get<GameLauncher>();

    public GameType currentGameType { get; set; }

    protected override void Awake() => World.Singletons.Set(this);
}
