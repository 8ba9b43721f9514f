using System.Numerics;

namespace Korvas.Engine.Rendering;

/// <summary>Per-renderer material values (tints, switches) by shader property name; the drawing side reads them.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Vector4> values = new(StringComparer.Ordinal);

    public void SetVector(string name, Vector4 value) => values[name] = value;

    public void SetColor(string name, Vector4 rgba) => values[name] = rgba;

    public Vector4 GetVector(string name) => values.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool TryGetVector(string name, out Vector4 value) => values.TryGetValue(name, out value);

    public void Clear() => values.Clear();
}
