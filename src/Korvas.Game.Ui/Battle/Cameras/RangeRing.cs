using System.Numerics;

namespace Korvas.Game.Ui.Battle;

/// <summary>One drawn ring: points in its owner's local space (the last closes it), line width and opacity of white.</summary>
public sealed class RangeRing
{
    public const int PointCount = 361;

    public Vector3[] Points { get; } = new Vector3[PointCount];
    public float Radius { get; private set; }
    public float Width { get; private set; }
    public float Opacity { get; private set; }

    /// <summary>Points at 0°, 1°, …, 360°, 0.1 above the origin.</summary>
    public void Set(float radius, float width, float opacity)
    {
        Radius = radius;
        Width = width;
        Opacity = opacity;
        for (int i = 0; i < PointCount; i++)
        {
            float a = i * (MathF.PI / 180f);
            Points[i] = new Vector3(MathF.Sin(a) * radius, 0.1f, MathF.Cos(a) * radius);
        }
    }
}
