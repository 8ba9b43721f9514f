using System.Drawing;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Events;

namespace Korvas.Game.Ui.Kit;

/// <summary>
/// Keeps the battle interface inside the screen's safe area: margins at least the minimums, the
/// safe-area rectangle's anchors from them, and the shift that centres an element on the safe area.
/// Re-applies only when the safe area itself changes.
/// </summary>
public sealed class SafeAreaFit : Behaviour
{
    public Canvas? ParentCanvas;
    public RectTransform? ParentRect;
    public RectTransform? SafeAreaRectTransform;
    public float MinLeftMargin, MinRightMargin, MinBottomMargin, MinTopMargin;

    public float LeftMargin { get; private set; }
    public float RightMargin { get; private set; }
    public float BottomMargin { get; private set; }
    public float TopMargin { get; private set; }
    /// <summary>Half the difference of the side margins as a fraction of the parent's width.</summary>
    public float CorrectedCenterGapX { get; private set; }

    private RectangleF lastSafeArea;

    public static SafeAreaFit? Instance => World.Current?.Singletons.Get<SafeAreaFit>();

    protected override void Awake()
    {
        World.Singletons.Set(this);
        lastSafeArea = World.Platform.Screen.SafeArea;
    }

    protected override void Start() => ApplySafeArea();

    protected override void OnDestroy() => World.Singletons.Remove(this);

    protected override void Update()
    {
        var area = World.Platform.Screen.SafeArea;
        if (area == lastSafeArea) return;
        lastSafeArea = area;
        ApplySafeArea();
    }

    public void ApplySafeArea()
    {
        if (SafeAreaRectTransform is null) return;
        var screen = World.Platform.Screen;
        var s = screen.SafeArea;
        var pixels = ParentCanvas?.PixelSize ?? new Vector2(screen.Width, screen.Height);
        Apply(s, pixels, ParentRect?.Size ?? pixels);
        SafeAreaRectTransform.AnchorMin = new Vector2(Div(LeftMargin, pixels.X), Div(BottomMargin, pixels.Y));
        SafeAreaRectTransform.AnchorMax = new Vector2(1 - Div(RightMargin, pixels.X), 1 - Div(TopMargin, pixels.Y));
        EventManager.Of(World).UICenterChanged.Raise();
    }

    /// <summary>The margins of a safe area on a canvas of <paramref name="pixels"/>, and the centre shift over a parent of width W.</summary>
    public void Apply(RectangleF safe, Vector2 pixels, Vector2 parentSize)
    {
        LeftMargin = MathF.Max(safe.Left, MinLeftMargin);
        RightMargin = MathF.Max(pixels.X - (safe.Left + safe.Width), MinRightMargin);
        BottomMargin = MathF.Max(safe.Top, MinBottomMargin);
        TopMargin = MathF.Max(pixels.Y - (safe.Top + safe.Height), MinTopMargin);
        CorrectedCenterGapX = Div((LeftMargin - RightMargin) * 0.5f, parentSize.X);
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
