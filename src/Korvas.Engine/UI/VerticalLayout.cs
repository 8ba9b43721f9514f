using System.Numerics;

namespace Korvas.Engine.UI;

/// <summary>
/// Stacks the active child rectangles from the top, each keeping its own height, and (by default)
/// stretches them across the width and sets its own height to fit them: the content of a scroll list.
/// Laid out every late update, and at once with <see cref="Rebuild"/>.
/// </summary>
public sealed class VerticalLayout : Behaviour
{
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public bool StretchWidth { get; set; } = true;
    public bool FitHeight { get; set; } = true;

    protected override void LateUpdate() => Rebuild();

    public void Rebuild()
    {
        var self = SceneObject.GetComponent<RectTransform>();
        if (self is null) return;
        float y = Finite(PaddingTop);
        bool first = true;
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].SceneObject;
            if (!o.ActiveSelf) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (!first) y += Finite(Spacing);
            first = false;
            float h = rt.Size.Y;
            if (StretchWidth)
            {
                rt.AnchorMin = new Vector2(0, 1);
                rt.AnchorMax = new Vector2(1, 1);
                rt.Pivot = new Vector2(0.5f, 1);
                rt.SizeDelta = new Vector2(-(Finite(PaddingLeft) + Finite(PaddingRight)), h);
                rt.AnchoredPosition = new Vector2((Finite(PaddingLeft) - Finite(PaddingRight)) * 0.5f, -y);
            }
            else
            {
                var w = rt.Size.X;
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = new Vector2(0, 1);
                rt.SizeDelta = new Vector2(w, h);
                rt.AnchoredPosition = new Vector2(Finite(PaddingLeft), -y);
            }
            y += h;
        }
        y += Finite(PaddingBottom);
        if (FitHeight) self.SetSize(new Vector2(self.Size.X, y));
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
