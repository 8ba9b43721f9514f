using System.Collections;
using System.Text.Json;
using Korvas.Engine;

namespace Korvas.Game.Services;

/// <summary>
/// The matchmaking regions from the regions document, the menu's region picker (kept as data:
/// its options and selected index, which the menu view draws and sets) and the region the
/// player fixed in it.
/// </summary>
public sealed class Regions : Behaviour
{
    public const string AutoOption = "Auto";
    public const string LastRegionField = "last_region";

    public static Regions? Instance => World.Current?.Singletons.Get<Regions>();

    private readonly List<Region> regions = new();
    private readonly List<string> options = new();

    public IReadOnlyList<Region> RegionsList => regions;

    /// <summary>The picker's options: "Auto" first, then the region names in list order.</summary>
    public IReadOnlyList<string> DropdownOptions => options;

    public int DropdownValue { get; private set; }

    /// <summary>Code of the region the player picked; empty lets the network choose.</summary>
    public string FixedRegion { get; private set; } = "";

    /// <summary>Regions document entries that could not be read and were skipped.</summary>
    public int RejectedEntries { get; private set; }

    protected override void Awake() => World.Singletons.Set(this);

    /// <summary>
    /// Rebuilds the list from the document's "list" array of maps (each map entry is code → name,
    /// in delivery order) and refills the picker. A document without a usable "list" changes nothing.
    /// </summary>
    public void HandleRegions(IReadOnlyDictionary<string, object?>? data)
    {
        if (data is null || !data.TryGetValue("list", out var list) || !IsArray(list))
        {
            World.Log.Write(LogLevel.Error, "regions document: field \"list\" is missing or not an array; regions unchanged");
            return;
        }
        var read = new List<Region>();
        int index = 0;
        foreach (var element in Elements(list!))
        {
            var entries = Entries(element);
            if (entries is null)
            {
                Skip($"element {index} is not a map");
            }
            else
            {
                foreach (var (code, name) in entries)
                {
                    if (name is string text && code.Length > 0) read.Add(new Region(code, text));
                    else Skip($"element {index}, \"{code}\": the name must be a text");
                }
            }
            index++;
        }
        regions.Clear();
        regions.AddRange(read);
        SetInDropdown();
    }

    public void SetInDropdown()
    {
        options.Clear();
        options.Add(AutoOption);
        foreach (var r in regions) options.Add(r.Name);
        DropdownValue = 0;
    }

    /// <summary>The picker changed to <paramref name="index"/>: 0 is automatic, otherwise region index − 1.</summary>
    public void SelectRegion(int index)
    {
        if (index <= 0 || index > regions.Count)
        {
            if (index != 0) World.Log.Write(LogLevel.Warning, $"region picker index {index} is outside the list; automatic region");
            DropdownValue = 0;
            FixedRegion = "";
            return;
        }
        DropdownValue = index;
        FixedRegion = regions[index - 1].Code;
    }

    /// <summary>Re-reads the picker's current index.</summary>
    public void SelectRegion() => SelectRegion(DropdownValue);

    /// <summary>Remembers the region of a fast fight, writing "last_region" only when it changed.</summary>
    public void SaveLastRegion(string newRegion)
    {
        var player = World.Singletons.Get<PlayerData>();
        if (player is null)
        {
            World.Log.Write(LogLevel.Warning, "last region not saved: no player data");
            return;
        }
        newRegion ??= "";
        if (newRegion == player.LastRegion) return;
        player.LastRegion = newRegion;
        var writer = World.Singletons.Get<IPlayerProfileWriter>();
        if (writer is null) World.Log.Write(LogLevel.Warning, $"\"{LastRegionField}\" not written: no profile writer");
        else writer.WriteProfileField(LastRegionField, newRegion);
    }

    /// <summary>Name of the first region with this code, or empty text.</summary>
    public string RegionNameByCode(string? code)
    {
        foreach (var r in regions)
            if (r.Code == code) return r.Name;
        return "";
    }

    private void Skip(string why)
    {
        RejectedEntries++;
        World.Log.Write(LogLevel.Warning, $"regions document: {why}; skipped");
    }

    // The document store may hand over plain collections or JSON elements.
    private static bool IsArray(object? v) =>
        v is JsonElement j ? j.ValueKind == JsonValueKind.Array : v is IEnumerable and not string and not IDictionary
            && v is not IEnumerable<KeyValuePair<string, object?>>;

    private static IEnumerable<object?> Elements(object list)
    {
        if (list is JsonElement j)
        {
            foreach (var e in j.EnumerateArray()) yield return e;
            yield break;
        }
        foreach (var e in (IEnumerable)list) yield return e;
    }

    private static List<(string Code, object? Name)>? Entries(object? element)
    {
        switch (element)
        {
            case JsonElement { ValueKind: JsonValueKind.Object } j:
                return j.EnumerateObject()
                    .Select(p => (p.Name, (object?)(p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null)))
                    .ToList();
            case IEnumerable<KeyValuePair<string, object?>> map:
                return map.Select(kv => (kv.Key, kv.Value)).ToList();
            case IDictionary dict:
                var list = new List<(string, object?)>();
                foreach (DictionaryEntry kv in dict) list.Add((kv.Key?.ToString() ?? "", kv.Value));
                return list;
            default:
                return null;
        }
    }
}
