/*
 * Checks the building blocks of screen changes: showing and hiding canvases, the fade stepper, the
 * easing functions and sliding panels. Fade tests use a bare World with one canvas and step it by
 * known frame times, so opacity can be predicted frame by frame; navigation between real screens
 * uses a ScreenTestWorld. The easing and stepper tests are plain calculations that need no world.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Ui.Kit;
using Korvas.Game.Ui.Screens;
using static Korvas.Game.Ui.Kit.Tween;

namespace Korvas.Game.Tests.Screens;

public class ScreenManagerTests
{
    /// <summary>
    /// The canvas starts disabled and at zero opacity, so a test of hiding has to turn it on first.
    /// The caller disposes the world.
    /// </summary>
    private static (World World, MetaUIController Meta, Canvas Canvas, CanvasGroup Group) Fixture()
    {
        var world = new World(new WorldOptions { ThrowOnError = true, Log = new MemoryLog() });
        return world.Run(() =>
        {
            var meta = world.CreateObject("meta").AddComponent<MetaUIController>();
            var canvas = Canvas.Create(world, "screen");
            canvas.Enabled = false;
            var group = canvas.SceneObject.AddComponent<CanvasGroup>();
            group.Alpha = 0;
            return (world, meta, canvas, group);
        });
    }

    [Fact]
    public void A_fade_in_steps_opacity_by_frame_time_over_duration_and_ends_on_the_step_after_full()
    {
        var (world, meta, canvas, group) = Fixture();
        using var _ = world;
        // A step is taken first so that the world has a frame time of 1/60, which the fade's
        // immediate first step uses.
        world.Step(1.0 / 60);
        var seen = new List<float>();
        world.Run(() => Assert.True(meta.ShowScreen(canvas, group, 0.25f)));
        Assert.True(canvas.Enabled);
        seen.Add(group.Alpha);
        for (int i = 0; i < 16; i++)
        {
            world.Step(1.0 / 60);
            seen.Add(group.Alpha);
        }
        // The first step is taken at once; 15 steps of 1/15 reach 1, and nothing moves after.
        Assert.Equal(1 / 15f, seen[0], 4);
        // 0.25 s at 60 frames a second is 15 steps, each adding 1/15. Index 0 already holds one
        // step, so index 6 holds seven and index 14 all fifteen.
        Assert.Equal(7 / 15f, seen[6], 4);
        Assert.Equal(1f, seen[14]);
        Assert.Equal(1f, seen[^1]);
        // The fade must end its routine, not idle on at full opacity.
        Assert.Equal(0, world.Run(() => world.Routines.Count));
    }

    [Fact]
    public void A_hide_of_zero_seconds_is_at_once_and_a_hide_runs_its_callback_when_the_screen_is_off()
    {
        var (world, meta, canvas, group) = Fixture();
        using var _ = world;
        world.Step(1.0 / 60);
        canvas.Enabled = true;
        group.Alpha = 0.7f;
        int called = 0;
        world.Run(() => meta.HideScreen(canvas, group, 0, () => called++));
        // With zero seconds no fade runs: the canvas goes off and the callback fires inside the
        // call, and opacity stays at 0.7.
        Assert.Equal((false, 1, 0.7f), (canvas.Enabled, called, group.Alpha));

        canvas.Enabled = true;
        group.Alpha = 1;
        world.Run(() => meta.HideScreen(canvas, group, 0.1f, () => called++));
        // 0.05 s is half of the fade, so the screen must still be on. The next 0.1 s carries it
        // past the end.
        world.Step(0.05);
        Assert.True(canvas.Enabled);
        world.Step(0.1);
        // The counter runs on from the first hide, so 2 means this hide called back exactly once.
        Assert.Equal((false, 2, 0f), (canvas.Enabled, called, group.Alpha));
    }

    [Fact]
    public void A_show_started_during_a_hide_keeps_the_screen_on()
    {
        var (world, meta, canvas, group) = Fixture();
        using var _ = world;
        world.Step(1.0 / 60);
        canvas.Enabled = true;
        group.Alpha = 1;
        world.Run(() => meta.HideScreen(canvas, group, 0.1f));
        world.Step(0.05);
        // The hide is half done. If it were left running it would disable the canvas at its end,
        // under the new show.
        world.Run(() => meta.ShowScreen(canvas, group, 0.25f));
        world.Step(0.5);
        Assert.Equal((true, 1f), (canvas.Enabled, group.Alpha));
    }

    [Fact]
    public void A_screen_asked_for_by_a_screen_that_has_gone_is_not_shown_but_the_menu_still_hides()
    {
        using var t = new ScreenTestWorld();
        var meta = t.Screens.Meta;
        t.World.Run(() => meta.ShowScreen(meta.MainMenuCanvas, meta.MainMenuGroup, 0));
        t.World.Step(0.1);
        var gone = t.World.Run(() => Canvas.Create(t.World, "gone"));
        // A disabled canvas plays the screen that has gone; it is passed below as the one asking
        // for the profile.
        gone.Enabled = false;

        t.World.Run(() => meta.ShowProfile(gone));
        t.World.Step(0.5);
        Assert.False(meta.ProfileCanvas!.Enabled);
        Assert.False(meta.MainMenuCanvas!.Enabled);

        // From the menu that is on, the profile opens and the back button returns.
        t.World.Run(() => meta.ShowMainMenu());
        t.World.Step(0.5);
        t.Click(t.Screens.Menu.ProfileButton!);
        // The card slides up from below the screen as the screen fades in.
        var card = t.Screens.Profile.SceneObject.GetComponent<Panel>()!.Rect;
        // Read straight after the click, before the slide has had time to bring the card near its
        // resting place at 0.
        Assert.True(card.AnchoredPosition.Y < -100, $"card at {card.AnchoredPosition}");
        t.World.Step(0.5);
        Assert.InRange(card.AnchoredPosition.Y, -1f, 0f);
        Assert.Equal((true, false), (meta.ProfileCanvas.Enabled, meta.MainMenuCanvas.Enabled));
        t.Click(t.Screens.Profile.BackButton!);
        t.World.Step(0.8);
        Assert.Equal((false, true, 1f), (meta.ProfileCanvas.Enabled, meta.MainMenuCanvas.Enabled, meta.MainMenuGroup!.Alpha));
    }

    /// <summary>
    /// Step changes the value through ref and clamps the result after adding: -0.5 + 0.1 is -0.4,
    /// which becomes 0. It returns true on the step that reaches the end, as with 0.95 + 0.1 cut to
    /// 1, and false on the next call, when the value is already there. A caller can thus draw the
    /// last frame before finishing.
    /// </summary>
    [Fact]
    public void Step_forward_and_backwards_report_the_end_only_after_the_last_frame()
    {
        float f = 1;
        Assert.False(Step.Forward(ref f, 0.1f));
        Assert.Equal(1, f);
        f = -0.5f;
        Assert.True(Step.Forward(ref f, 0.1f));
        Assert.Equal(0, f);
        f = 0.95f;
        Assert.True(Step.Forward(ref f, 0.1f));
        Assert.Equal(1, f);
        f = 0;
        Assert.False(Step.Backwards(ref f, 0.1f));
        f = 1.5f;
        Assert.True(Step.Backwards(ref f, 0.1f));
        Assert.Equal(1, f);
    }

    /// <summary>
    /// Values at the halfway point need not lie between the ends: easeInBack gives about -0.088 and
    /// easeOutElastic about 1.016. For easeOutBounce, 0.5 lies between 1/2.75 and 2/2.75, so the
    /// formula is that of the second arc, giving 0.765625.
    /// </summary>
    public static TheoryData<EaseType, float, float> Ends => new()
    {
        // ease, value at 0.5 from 0 to 1 (Penner's constants), tolerance
        { EaseType.easeInQuad, 0.25f, 1e-5f },
        { EaseType.easeOutQuad, 0.75f, 1e-5f },
        { EaseType.easeInOutCubic, 0.5f, 1e-5f },
        { EaseType.easeOutExpo, 1 - MathF.Pow(2, -5), 1e-5f },
        { EaseType.easeOutBounce, 7.5625f * (0.5f - 1.5f / 2.75f) * (0.5f - 1.5f / 2.75f) + 0.75f, 1e-5f },
        { EaseType.easeInBack, 0.125f * (2.70158f - 2 * 1.70158f), 1e-5f },
        { EaseType.easeOutElastic, MathF.Pow(2, -5) * MathF.Sin((0.5f - 0.075f) * 2 * MathF.PI / 0.3f) + 1, 1e-5f },
        { EaseType.spring, (MathF.Sin(0.5f * MathF.PI * (0.2f + 2.5f * 0.125f)) * MathF.Pow(0.5f, 2.2f) + 0.5f) * 1.6f, 1e-5f },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Easing_functions_follow_the_equations_and_land_on_their_ends(EaseType ease, float half, float tolerance)
    {
        var f = GetEasingFunction(ease)!;
        Assert.Equal(half, f(0, 1, 0.5f), tolerance);
        // The exponential ends are Penner's: 2^-10 short of the end.
        Assert.Equal(3f, f(3, 7, 0), 2);
        // From 3 to 7 the shortfall is 4/1024, about 0.004, which disappears at two decimals.
        Assert.Equal(7f, f(3, 7, 1), 2);
    }

    [Fact]
    public void Linear_scales_the_change_and_punch_or_unknown_values_have_no_function()
    {
        // The arguments are start, end and progress: 2 + (4 - 2) * 0.25 = 2.5.
        Assert.Equal(2.5f, GetEasingFunction(EaseType.linear)!(2, 4, 0.25f));
        Assert.Null(GetEasingFunction(EaseType.punch));
        Assert.Null(GetEasingFunction((EaseType)40));
        // An ease added to the enum without a function fails here; punch is the one exception.
        foreach (var e in Enum.GetValues<EaseType>().Where(e => e != EaseType.punch))
            Assert.NotNull(GetEasingFunction(e));
    }

    [Fact]
    public void A_panel_hidden_at_the_left_edge_leaves_by_its_own_width_and_set_visible_twice_is_one_show()
    {
        using var world = new World(new WorldOptions { ThrowOnError = true, Log = new MemoryLog() });
        var (panel, rect) = world.Run(() =>
        {
            var parent = RectTransform.Create(world, "parent");
            parent.SizeDelta = new Vector2(800, 600);
            var r = RectTransform.Create(world, "panel", parent);
            r.SizeDelta = new Vector2(200, 100);
            var p = r.SceneObject.AddComponent<Panel>();
            p.HideAt = Panel.HideLocation.LeftEdge;
            r.SceneObject.AddComponent<Image>();
            return (p, r);
        });
        // Measured from centre to centre, the panel must move half the parent, 400, plus half its
        // own width, 100, to be fully outside.
        Assert.Equal(-500f, panel.HiddenPos.X);

        int done = 0;
        world.Run(() => panel.Hide(false, () => done++));
        world.Step(0.6);
        // The callback has run once and the object is inactive, so a hidden panel is switched off
        // and not just moved away.
        Assert.Equal((1, false), (done, rect.SceneObject.ActiveSelf));
        Assert.InRange(rect.AnchoredPosition.X, -500f, -499f);

        int shows = 0;
        panel.OnShow.Subscribe(null, _ => shows++);
        world.Run(() => panel.SetVisible(true));
        world.Step(0.1);
        float midway = rect.AnchoredPosition.X;
        // This call comes while the panel is still sliding in. It must neither raise OnShow again
        // nor restart the movement.
        world.Run(() => panel.SetVisible(true));
        world.Step(0.5);
        Assert.Equal(1, shows);
        Assert.InRange(midway, -499f, -1f);
        // The slide may stop a fraction short of its target, so the range allows one unit.
        Assert.InRange(rect.AnchoredPosition.X, -1f, 0f);
        Assert.True(panel.IsShowing);
    }
}
