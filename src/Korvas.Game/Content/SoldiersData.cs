using Korvas.Engine;
using Korvas.Game.Events;

namespace Korvas.Game.Content;

/// <summary>The local player's soldier progress and the highest squad level open per fraction and type.</summary>
public sealed class SoldiersData : Behaviour
{
    public static SoldiersData? Instance => World.Current?.Singletons.Get<SoldiersData>();

    private readonly Dictionary<string, int> current = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> open = new(StringComparer.Ordinal);

    public SoldiersData()
    {
        foreach (var f in Enum.GetValues<FightData.Fraction>())
            foreach (var t in Enum.GetValues<FightData.SoldierType>())
                open[Key(f, t)] = 1;
    }

    /// <summary>Progress value per "Fraction_SoldierType" key, as read from the soldiers document.</summary>
    public IReadOnlyDictionary<string, int> SoldiersCurrent => current;

    /// <summary>Highest squad level the player may take into battle per key; all 1, nothing raises them.</summary>
    public IReadOnlyDictionary<string, int> SoldiersOpen => open;

    /// <summary>Document fields that could not be read as numbers; they were skipped.</summary>
    public int RejectedFields { get; private set; }

    protected override void Awake() => World.Singletons.Set(this);

    /// <summary>The key of a fraction and soldier type, e.g. "Rome_Swordsman".</summary>
    public static string Key(FightData.Fraction fraction, FightData.SoldierType type) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", fraction, type);

    /// <summary>Takes the fields of the soldiers document; null is an empty document. Always announces the change.</summary>
    public void HandleData(IReadOnlyDictionary<string, object?>? dictionary)
    {
        if (dictionary is not null)
        {
            foreach (var (field, raw) in dictionary)
            {
                if (RawValue.TryToInt32(raw, out int value, out string error)) current[field] = value;
                else
                {
                    RejectedFields++;
                    World.Log.Write(LogLevel.Warning, $"soldiers document: field \"{field}\" skipped: {error}");
                }
            }
        }
        EventManager.Of(World).OnSoldiersDataChanged();
    }

    public int GetMaxOpenSquad(FightData.Fraction fraction, FightData.SoldierType type) =>
        open.TryGetValue(Key(fraction, type), out int v) ? v : 1;

    public int GetCurrentValue(FightData.Fraction fraction, FightData.SoldierType type) =>
        current.TryGetValue(Key(fraction, type), out int v) ? v : -1;
}
