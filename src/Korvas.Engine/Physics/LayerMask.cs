namespace Korvas.Engine.Physics;

/// <summary>
/// A set of physics layers as a bit mask. The static helpers read the layer names of the
/// current world, so two worlds may name their layers differently.
/// </summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(int value) => Value = value;

    public int Value { get; }

    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    /// <summary>Every layer but "Ignore Raycast": for rays "against everything" that must not meet, say, a marker under the pointer.</summary>
    public static LayerMask DefaultRaycastLayers => new(~(1 << LayerTable.IgnoreRaycastLayer));

    public bool Contains(int layer) => layer is >= 0 and < LayerTable.Count && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public static int NameToLayer(string name) => Table().NameToLayer(name);
    public static string LayerToName(int layer) => Table().LayerToName(layer);
    public static int GetMask(params string[] layerNames) => Table().GetMask(layerNames);

    private static LayerTable Table() => PhysicsWorld.Of(World.Require()).Layers;

    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
