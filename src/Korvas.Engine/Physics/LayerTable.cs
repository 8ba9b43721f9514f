namespace Korvas.Engine.Physics;

/// <summary>
/// Names of a world's 32 physics layers. Layer 0 is "Default" and layer 2 "Ignore Raycast"
/// (left out of <see cref="LayerMask.DefaultRaycastLayers"/>); the rest are named by the game.
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;
    private const int FirstUserLayer = 8;
    private readonly string?[] names = new string?[Count];

    public const int IgnoreRaycastLayer = 2;

    public LayerTable()
    {
        names[0] = "Default";
        names[IgnoreRaycastLayer] = "Ignore Raycast";
    }

    /// <summary>Names a layer. Renaming is allowed; giving one name to two layers is not.</summary>
    public void Define(int layer, string name)
    {
        CheckLayer(layer);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
            throw new ArgumentException($"layer name '{name}' is already used by layer {existing}", nameof(name));
        names[layer] = name;
    }

    /// <summary>Returns the layer of the name, naming the first free user layer (8 and up, then below) if it has none.</summary>
    public int GetOrAdd(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int existing = NameToLayer(name);
        if (existing >= 0) return existing;
        for (int i = 0; i < Count; i++)
        {
            int layer = (FirstUserLayer + i) % Count;
            if (names[layer] is null)
            {
                names[layer] = name;
                return layer;
            }
        }
        throw new InvalidOperationException($"no free physics layer for '{name}'");
    }

    /// <summary>The layer of the name, or −1 when no layer has it.</summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's name, or an empty text for an unnamed or out-of-range layer.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Count ? names[layer] ?? "" : "";

    /// <summary>Bit mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    internal static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "physics layers are 0..31");
    }
}
