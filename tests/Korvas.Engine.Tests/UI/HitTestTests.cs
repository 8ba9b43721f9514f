/*
 * Tests which graphic a screen point hits, and that the draw list and the finger events agree with
 * it. Scenes are built from UIFixture boxes whose rectangles are known in pixels, so each probe
 * point is picked to lie in one, two or no graphics. The theory starts from one two-canvas scene
 * and applies a single named change per case; the facts cover sibling order, nested groups, masks
 * and touches.
 */
using System.Numerics;
using Korvas.Engine.Input;
using Korvas.Engine.UI;

namespace Korvas.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// The back image spans 0 to 200 and the front one 100 to 300 on both axes, so this is the
    /// middle of their shared square.
    /// </summary>
    private static readonly Vector2 Overlap = new(150, 150);

    // Two overlapping images: "back" on the fixture canvas, "front" on a second canvas drawn later.
    private static (UIFixture fx, Image back, Image front, Canvas top) Scene()
    {
        var fx = new UIFixture();
        var back = fx.Widget<CanvasGroup>("back", 0, 0, 200, 200).GetComponent<Image>()!;
        var top = Canvas.Create(fx.World, "top", sortingOrder: 5);
        var front = fx.Widget<CanvasGroup>("front", 100, 100, 200, 200, top.RectTransform).GetComponent<Image>()!;
        return (fx, back, front, top);
    }

    /// <summary>
    /// Pairs a change with the name of the object hit at Overlap, null for none. The strings must
    /// match the switch labels in the test, as an unmatched one leaves the scene as built; "as
    /// built" relies on that.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "as built", "front" },
        { "front group lets raycasts through", "back" },
        { "front is no raycast target", "back" },
        { "top canvas disabled", "back" },
        { "top canvas sorted below", "back" },
        { "top canvas in camera mode", "back" },
        { "front object inactive", "back" },
        { "both groups let raycasts through", null },
        { "front alpha 0 still blocks", "front" },
        { "front not interactable still blocks", "front" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_top_graphic_under_the_point_takes_it(string change, string? expected)
    {
        var (fx, back, front, top) = Scene();
        // A deconstructed variable cannot itself be a using declaration, so this second name
        // disposes the fixture.
        using var _ = fx;
        var fg = front.GetComponent<CanvasGroup>()!;
        switch (change)
        {
            case "front group lets raycasts through": fg.BlocksRaycasts = false; break;
            case "front is no raycast target": front.RaycastTarget = false; break;
            case "top canvas disabled": top.Enabled = false; break;
            case "top canvas sorted below": top.SortingOrder = -1; break;
            case "top canvas in camera mode": top.RenderMode = CanvasRenderMode.ScreenSpaceCamera; break;
            case "front object inactive": front.SceneObject.SetActive(false); break;
            case "both groups let raycasts through": fg.BlocksRaycasts = false; back.GetComponent<CanvasGroup>()!.BlocksRaycasts = false; break;
            case "front alpha 0 still blocks": fg.Alpha = 0; break;
            case "front not interactable still blocks": fg.Interactable = false; break;
        }
        Assert.Equal(expected, fx.UI.Raycast(Overlap)?.SceneObject.Name);
        Assert.Equal(expected is not null, fx.Input.IsOverInterface(Overlap));
        // This point lies in the back image alone, so changes to the front must not affect it; it
        // is free just when the back group lets raycasts through too.
        Assert.Equal(expected is null ? null : "back", fx.UI.Raycast(new Vector2(50, 50))?.SceneObject.Name);
    }

    [Fact]
    public void Later_siblings_are_on_top_and_groups_reach_down_the_tree()
    {
        using var fx = new UIFixture();
        var parent = fx.Box("parent", 0, 0, 400, 400);
        var a = fx.Widget<CanvasGroup>("a", 0, 0, 100, 100, parent);
        var b = fx.Widget<CanvasGroup>("b", 50, 50, 100, 100, parent);
        // The squares cover 0 to 100 and 50 to 150, so both hold (75, 75). The parent has no
        // graphic and cannot take the hit itself.
        Assert.Equal("b", fx.UI.Raycast(new Vector2(75, 75))?.SceneObject.Name);
        b.Transform.SetAsFirstSibling();
        Assert.Equal("a", fx.UI.Raycast(new Vector2(75, 75))?.SceneObject.Name);

        // A group high up that lets raycasts through frees everything below it, unless a group ignores its parents.
        var pg = fx.World.Run(() => parent.SceneObject.AddComponent<CanvasGroup>());
        pg.BlocksRaycasts = false;
        pg.Alpha = 0.5f;
        Assert.Null(fx.UI.Raycast(new Vector2(75, 75)));
        a.IgnoreParentGroups = true;
        Assert.Equal("a", fx.UI.Raycast(new Vector2(75, 75))?.SceneObject.Name);

        var draw = new List<UIDrawItem>();
        fx.UI.GetDrawList(draw);
        // The list runs from back to front. The parent's 0.5 multiplies into "b", while "a"
        // ignores its parents and stays at 1.
        Assert.Equal(new[] { "b", "a" }, draw.Select(d => d.Graphic.SceneObject.Name));
        Assert.Equal(0.5f, draw[0].Color.A, 4);
        Assert.Equal(1f, draw[1].Color.A, 4);
        // A graphic with alpha 0 drops out of the draw list, though it can still block raycasts.
        // Passing the same list again also shows that old entries are replaced, not added to.
        b.Alpha = 0;
        fx.UI.GetDrawList(draw);
        Assert.Equal(new[] { "a" }, draw.Select(d => d.Graphic.SceneObject.Name));
    }

    [Fact]
    public void A_mask_clips_hits_and_tells_the_renderer()
    {
        using var fx = new UIFixture();
        var view = fx.Box("view", 100, 100, 100, 100);
        fx.World.Run(() => view.SceneObject.AddComponent<RectMask>());
        fx.Widget<CanvasGroup>("row", 0, 50, 100, 200, view); // sticks out above the view
        // The row covers y 150 to 350 and the view ends at 200: 180 is inside both, 250 is in the
        // row but cut off by the mask.
        Assert.Equal("row", fx.UI.Raycast(new Vector2(150, 180))?.SceneObject.Name);
        Assert.Null(fx.UI.Raycast(new Vector2(150, 250)));
        var draw = new List<UIDrawItem>();
        fx.UI.GetDrawList(draw);
        Assert.Equal(new Rect(100, 100, 100, 100), Assert.Single(draw).Clip);
    }

    [Fact]
    public void Fingers_that_start_on_the_interface_say_so()
    {
        using var fx = new UIFixture();
        fx.Widget<Button>("button", 0, 0, 100, 100);
        // Starts as null, which fails both assertions, so a missing event cannot pass for an
        // answer.
        bool? started = null;
        fx.Input.FingerDown.Subscribe(null, f => started = f.StartedOverInterface);
        fx.Feed.Click(fx.World, new Vector2(50, 50));
        Assert.True(started);
        fx.Feed.Click(fx.World, new Vector2(500, 500));
        Assert.False(started);
    }
}
