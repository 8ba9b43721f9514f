using Korvas.Engine;
using Korvas.Game.Content;

namespace Korvas.Game.Match;

/// <summary>
/// A fight against the bot with chosen parameters: the map, both fractions, the battle size (up to
/// 100 flags a side, where a fight between people stops at 20) and the bot's strength. Set in a world
/// by <see cref="GameLauncher.StartSkirmish"/>; a plain training fight draws its parameters instead.
/// </summary>
public sealed record SkirmishSetup(int MapId, int Size, FightData.Fraction Fraction, FightData.Fraction EnemyFraction, BotStrength Bot)
{
    public const int MinSize = MatchRules.MinBattleSize;
    public const int MaxSize = 100;

    /// <summary>The bot strengths by the words the command line and the screen use.</summary>
    public static IReadOnlyDictionary<BotStrength, string> BotTexts { get; } = new Dictionary<BotStrength, string>
    {
        [BotStrength.Easy] = "easy",
        [BotStrength.Normal] = "normal",
        [BotStrength.Hard] = "hard",
    };

    /// <summary>The fractions by the words the command line takes.</summary>
    public static IReadOnlyDictionary<FightData.Fraction, string> FractionTexts { get; } = new Dictionary<FightData.Fraction, string>
    {
        [FightData.Fraction.Rome] = "rome",
        [FightData.Fraction.Sparta] = "sparta",
        [FightData.Fraction.Barbarians] = "barbarians",
    };

    public static SkirmishSetup Default { get; } = new(0, 10, FightData.Fraction.Rome, FightData.Fraction.Barbarians, BotStrength.Normal);

    /// <summary>What is wrong with it, or null.</summary>
    public string? Problem()
    {
        if (MapId is < 0 or > 3) return $"map {MapId} does not exist";
        if (Size is < MinSize or > MaxSize) return $"battle size {Size} is outside {MinSize}..{MaxSize}";
        if (!Enum.IsDefined(Fraction) || !Enum.IsDefined(EnemyFraction)) return "unknown fraction";
        if (!Enum.IsDefined(Bot)) return "unknown bot strength";
        return null;
    }

    /// <summary>The drawn parameters with this fight's own; the sides stay as drawn.</summary>
    public MatchParams Apply(MatchParams drawn) => drawn with { BattleSize = Size, MapID = MapId, Player0Fraction = Fraction, Player1Fraction = EnemyFraction };

    /// <summary>The fight a world is set up for, or null for a plain training fight.</summary>
    public static SkirmishSetup? Of(World world) => world.Singletons.Get<SkirmishHolder>()?.Setup;

    internal static void Set(World world, SkirmishSetup? setup)
    {
        var holder = world.Singletons.Get<SkirmishHolder>();
        if (holder is null) world.Singletons.Set(holder = new SkirmishHolder());
        holder.Setup = setup;
    }
}
