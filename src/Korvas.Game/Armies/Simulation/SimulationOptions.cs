using Korvas.Game.Content;

namespace Korvas.Game.Armies;

/// <summary>One headless training fight with a bot on both sides.</summary>
public sealed record SimulationOptions
{
    public int MapID { get; init; }
    public int BattleSize { get; init; } = 20;
    public int Seed { get; init; } = 1;
    /// <summary>The player's fraction (player 0, commanded by the second bot).</summary>
    public FightData.Fraction Fraction { get; init; } = FightData.Fraction.Rome;
    /// <summary>The bot's fraction (player 1).</summary>
    public FightData.Fraction Enemy { get; init; } = FightData.Fraction.Barbarians;
    /// <summary>Game seconds of battle after which the fight is called a draw.</summary>
    public double MaxBattleSeconds { get; init; } = 900;
    /// <summary>Game seconds per world frame; the simulation ticks at 60 Hz whatever this is.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 20;
    /// <summary>Exceptions in behaviours stop the run (tests) instead of being counted.</summary>
    public bool ThrowOnError { get; init; }
    /// <summary>A folder the fight's replay is recorded to; none records nothing.</summary>
    public string? RecordFolder { get; init; }
    /// <summary>Called after every world frame of the fight (tests look at the battle as it goes).</summary>
    public Action<Korvas.Engine.World>? EachFrame { get; init; }
}
