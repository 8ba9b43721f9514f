/*
 * Pins down the layout arithmetic: how anchors, pivot, position and size delta become a screen
 * rectangle, how parents and canvas scale compose, and how a vertical layout places its rows.
 * Expected values are worked out by hand for the fixture's 800 × 600 screen, with y growing upward
 * from the bottom left. Elements are read back right after a change, with no frame in between, so
 * layout has to be current whenever it is asked for.
 */
using System.Numerics;
using Korvas.Engine.Platform;
using Korvas.Engine.UI;

namespace Korvas.Engine.Tests.UI;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, anchored position, size delta → screen rectangle in an 800 × 600 canvas
    public static TheoryData<float[], float[]> Cases => new()
    {
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [300, 250, 200, 100] },
        { [0, 0, 0, 0, 0, 0, 10, 20, 50, 60], [10, 20, 50, 60] },
        { [1, 1, 1, 1, 1, 1, -10, -10, 100, 50], [690, 540, 100, 50] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40], [10, 20, 780, 560] },
        { [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 80], [0, 520, 800, 80] },
        { [0.5f, 0.5f, 0.5f, 0.5f, 0, 0.5f, 100, 0, 200, 100], [500, 250, 200, 100] },
        { [0.25f, 0, 0.75f, 0.5f, 0, 0, 5, 5, 10, 0], [205, 5, 410, 300] },
        // Hidden just past the left edge: centred, 200 wide, at x = -500 ends exactly at 0.
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, -500, 0, 200, 100], [-200, 250, 200, 100] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rects_follow_anchors_pivot_position_and_size(float[] l, float[] expected)
    {
        using var fx = new UIFixture();
        var rt = RectTransform.Create(fx.World, "e", fx.Canvas.RectTransform);
        rt.AnchorMin = new Vector2(l[0], l[1]);
        rt.AnchorMax = new Vector2(l[2], l[3]);
        rt.Pivot = new Vector2(l[4], l[5]);
        rt.AnchoredPosition = new Vector2(l[6], l[7]);
        rt.SizeDelta = new Vector2(l[8], l[9]);
        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), rt.ScreenRect);
        Assert.Equal(new Vector2(expected[2], expected[3]), rt.Size);
    }

    [Fact]
    public void Nested_rects_compose_parent_layout_scale_and_the_canvas_scale()
    {
        using var fx = new UIFixture();
        var panel = RectTransform.Create(fx.World, "panel", fx.Canvas.RectTransform);
        panel.SizeDelta = new Vector2(400, 300);
        panel.AnchoredPosition = new Vector2(100, 0);   // centre at (500, 300)
        var child = RectTransform.Create(fx.World, "child", panel);
        child.AnchorMin = new Vector2(1, 0);
        child.AnchorMax = new Vector2(1, 0);
        child.Pivot = new Vector2(1, 0);
        child.SizeDelta = new Vector2(50, 40);
        // The panel spans 300 to 700 by 150 to 450; the child hangs in its bottom right corner
        // (700, 150), so its left edge is 700 - 50.
        Assert.Equal(new Rect(650, 150, 50, 40), child.ScreenRect);

        panel.Scale = new Vector2(2, 2); // about the panel's pivot, (500, 300)
        // Doubled about (500, 300), the panel's bottom right corner moves to (900, 0) and the
        // child becomes 100 × 80.
        Assert.Equal(new Rect(800, 0, 100, 80), child.ScreenRect);
        Assert.Equal(new Vector2(2, 2), child.ScreenScale);

        panel.Scale = Vector2.One;
        fx.Canvas.ScaleFactor = 2; // canvas is 400 × 300 units now
        Assert.Equal(new Vector2(400, 300), fx.Canvas.Size);
        // In canvas units the centre is (200 + 100, 150), so the panel starts at (100, 0) and is
        // 400 × 300; times 2 gives these pixels.
        Assert.Equal(new Rect(200, 0, 800, 600), panel.ScreenRect);

        fx.Canvas.ScaleFactor = 1;
        fx.Canvas.ReferenceResolution = new Vector2(1600, 1200);
        // Width and height both give 800 / 1600 = 600 / 1200 = 0.5, so the match setting plays no
        // part yet.
        Assert.Equal(0.5f, fx.Canvas.EffectiveScale, 4);
        fx.Canvas.ReferenceResolution = new Vector2(800, 300);
        fx.Canvas.MatchWidthOrHeight = 1; // match height: 600 / 300
        Assert.Equal(2f, fx.Canvas.EffectiveScale, 4);
        fx.Canvas.MatchWidthOrHeight = 0;
        Assert.Equal(1f, fx.Canvas.EffectiveScale, 4);

        ((TestScreen)fx.World.Platform.Screen).Width = 1600; // the canvas follows the window
        // Without a reference resolution the scale factor of 1 counts again, and the canvas is as
        // large as the window in pixels.
        fx.Canvas.ReferenceResolution = null;
        Assert.Equal(new Vector2(1600, 600), fx.Canvas.Size);
        Assert.Equal(new Vector2(1600 - 50, 0), fx.Box("corner", 1550, 0, 50, 50).ScreenRect.Min);
    }

    [Fact]
    public void Bad_layout_values_are_refused()
    {
        using var fx = new UIFixture();
        var rt = RectTransform.Create(fx.World, "e", fx.Canvas.RectTransform);
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.AnchoredPosition = new Vector2(float.NaN, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.SizeDelta = new Vector2(0, float.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => fx.Canvas.ScaleFactor = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => fx.Canvas.ReferenceResolution = new Vector2(0, 10));
        var g = fx.World.Run(() => rt.SceneObject.AddComponent<CanvasGroup>());
        // Alpha is held to 0..1 instead of throwing like the setters above, and NaN leaves the 1
        // in place.
        g.Alpha = 3;
        Assert.Equal(1, g.Alpha);
        g.Alpha = float.NaN;
        Assert.Equal(1, g.Alpha);
    }

    [Fact]
    public void A_vertical_layout_stacks_rows_from_the_top_and_fits_its_height()
    {
        using var fx = new UIFixture();
        var content = fx.Box("content", 100, 100, 300, 10);
        var layout = fx.World.Run(() => content.SceneObject.AddComponent<VerticalLayout>());
        layout.Spacing = 5;
        layout.PaddingTop = 10;
        layout.PaddingLeft = 20;
        var rows = new[] { 40f, 60f, 30f }.Select((h, i) => fx.Box($"row {i}", 0, 0, 50, h, content)).ToArray();
        // Inactive children take neither height nor spacing; if this one counted, the total below
        // would be at least 500 larger.
        fx.Box("hidden", 0, 0, 50, 500, content).SceneObject.SetActive(false);
        layout.Rebuild();
        Assert.Equal(10 + 40 + 5 + 60 + 5 + 30, content.Size.Y);
        var top = content.ScreenRect.YMax;
        // Rows lose their own width of 50 and fill the content less the left padding: 300 - 20 =
        // 280. Row 0 ends 10 + 40 under the top, row 1 a further 5 + 60, row 2 a further 5 + 30.
        Assert.Equal(new Rect(120, top - 50, 280, 40), rows[0].ScreenRect);
        Assert.Equal(new Rect(120, top - 115, 280, 60), rows[1].ScreenRect);
        Assert.Equal(new Rect(120, top - 150, 280, 30), rows[2].ScreenRect);
    }
}
