/*
 * Holds the outcome of one headless fight and renders it twice: ToJson builds a nested JSON
 * object, and SummaryLine a single line of padded columns. Both read the same init-only
 * properties, while WinnerFraction and Speed are worked out from them on each read. Winner ties
 * the parts together: it is printed as it stands and also matched against the three constants to
 * find the winning fraction.
 */
using System.Globalization;
using System.Text.Json;
using Korvas.Game.Content;

namespace Korvas.Game.Armies;

/// <summary>What one simulated battle came to. The player is player 0, the bot player 1.</summary>
public sealed record SimulationResult
{
    /// <summary>
    /// These texts are output as well as switch labels, so a new spelling changes the JSON and the
    /// summary; six letters just fill the summary's winner column.
    /// </summary>
    public const string Player = "player";
    public const string Bot = "bot";
    public const string Draw = "draw";

    public required SimulationOptions Options { get; init; }
    /// <summary>"player", "bot" or "draw" (the battle ran past its time limit).</summary>
    public required string Winner { get; init; }
    public required string MapName { get; init; }
    /// <summary>
    /// Unrounded game time, which Speed divides by the battle's wall time: 300 s fought in 2 s
    /// gives 150.
    /// </summary>
    public required double BattleSeconds { get; init; }
    public required long Ticks { get; init; }
    /// <summary>Wall time of the whole run, launch and plan phase included.</summary>
    public required double WallSeconds { get; init; }
    /// <summary>Wall time of the battle alone.</summary>
    public required double BattleWallSeconds { get; init; }
    public required SimulationSide PlayerStart { get; init; }
    public required SimulationSide PlayerEnd { get; init; }
    public required SimulationSide BotStart { get; init; }
    public required SimulationSide BotEnd { get; init; }
    /// <summary>
    /// The keys become JSON property names unchanged, as ToJson sets no naming policy.
    /// </summary>
    public required IReadOnlyDictionary<string, int> KillsByCause { get; init; }
    public required int PlayerSurrenders { get; init; }
    /// <summary>Attack orders the commanders of each side gave.</summary>
    public required int PlayerOrders { get; init; }
    public required int BotOrders { get; init; }
    public required int BotSurrenders { get; init; }
    /// <summary>Errors the world caught in behaviours (0 in a sound run).</summary>
    public required int Errors { get; init; }
    /// <summary>The replay recorded of the fight, when asked for.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>
    /// The match is exact and case-sensitive, and a draw or any other text gives null. With default
    /// options "bot" gives Barbarians.
    /// </summary>
    public FightData.Fraction? WinnerFraction => Winner switch
    {
        Player => Options.Fraction,
        Bot => Options.Enemy,
        _ => null,
    };

    /// <summary>Battle game time per battle wall time.</summary>
    public double Speed => BattleWallSeconds > 0 ? BattleSeconds / BattleWallSeconds : double.PositiveInfinity;

    public string ToJson(bool indented = true)
    {
        // Rounding touches only the output, so 12.34567 battle seconds are written as 12.346. On a
        // draw "winner_fraction" is still written, as null.
        var o = new Dictionary<string, object?>
        {
            ["winner"] = Winner,
            ["winner_fraction"] = WinnerFraction?.ToString(),
            ["map"] = MapName,
            ["size"] = Options.BattleSize,
            ["seed"] = Options.Seed,
            ["duration_s"] = Math.Round(BattleSeconds, 3),
            ["ticks"] = Ticks,
            ["wall_s"] = Math.Round(WallSeconds, 4),
            ["battle_wall_s"] = Math.Round(BattleWallSeconds, 4),
            ["speed_x"] = Math.Round(Speed, 1),
            ["player"] = Side(Options.Fraction, PlayerStart, PlayerEnd, PlayerSurrenders, PlayerOrders),
            ["bot"] = Side(Options.Enemy, BotStart, BotEnd, BotSurrenders, BotOrders),
            ["kills"] = KillsByCause,
            ["surrenders"] = PlayerSurrenders + BotSurrenders,
            ["errors"] = Errors,
        };
        // Without a recording the key is absent, not null.
        if (ReplayPath is not null) o["replay"] = ReplayPath;
        return JsonSerializer.Serialize(o, new JsonSerializerOptions { WriteIndented = indented });
    }

    /// <summary>
    /// Invariant culture keeps the decimal point on every machine. Widths are minimums, so a longer
    /// value shifts the columns after it.
    /// </summary>
    public string SummaryLine() => string.Format(CultureInfo.InvariantCulture,
        "seed {0,6}  {1,-6} {2,-10}  {3,7:F1} s  {4,7} ticks  {5,7:F3} s wall  {6,6:F0}x  player {7}/{8} -> {9}/{10}  bot {11}/{12} -> {13}/{14}  surrenders {15}",
        Options.Seed, Winner, WinnerFraction?.ToString() ?? "-", BattleSeconds, Ticks, WallSeconds, Speed,
        PlayerStart.Squads, PlayerStart.Soldiers, PlayerEnd.Squads, PlayerEnd.Soldiers,
        BotStart.Squads, BotStart.Soldiers, BotEnd.Squads, BotEnd.Soldiers, PlayerSurrenders + BotSurrenders);

    /// <summary>
    /// The fraction goes in as its name because the serializer would write a bare enum as a number.
    /// </summary>
    private static Dictionary<string, object> Side(FightData.Fraction f, SimulationSide start, SimulationSide end, int surrenders, int orders) => new()
    {
        ["orders"] = orders,
        ["fraction"] = f.ToString(),
        ["start"] = new Dictionary<string, int> { ["squads"] = start.Squads, ["soldiers"] = start.Soldiers },
        ["end"] = new Dictionary<string, int> { ["squads"] = end.Squads, ["soldiers"] = end.Soldiers },
        ["surrenders"] = surrenders,
    };
}
