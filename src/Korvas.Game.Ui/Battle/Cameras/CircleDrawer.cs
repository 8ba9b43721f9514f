using Korvas.Engine;

namespace Korvas.Game.Ui.Battle;

/// <summary>The two range rings of an archer squad: the full shooting distance and half of it.</summary>
public sealed class CircleDrawer : Behaviour
{
    public RangeRing LineRendererMax { get; } = new();
    public RangeRing LineRendererHalf { get; } = new();

    /// <summary>Shown while the squad is selected.</summary>
    public bool Visible { get; set; }

    public bool Drawn => LineRendererMax.Radius > 0;

    public void DrawCircles(float radius)
    {
        if (!float.IsFinite(radius) || radius < 0) radius = 0;
        LineRendererMax.Set(radius, 0.15f, 0.25f);
        LineRendererHalf.Set(radius * 0.5f, 0.25f, 0.1f);
    }
}
