/*
 * Feeds scripted mouse, touch and key input into a world and checks the fingers and events the
 * input system makes of it. Most tests set the feed's state first and then step a frame, since the
 * system sees a change only when a frame runs; helpers such as Click, Drag and Hold step the
 * frames themselves. Events are recorded as a name and a finger index, so "tap0" is a tap by
 * finger 0. The left button acts as finger 0 and the right button as fingers 1 and 2 together.
 */
using System.Numerics;
using Korvas.Engine.Input;

namespace Korvas.Engine.Tests.Input;

public class FingerTests
{
    /// <summary>
    /// Each gesture is paired with its full event list in order, so an extra event fails as surely
    /// as a missing one. A tap comes after its up, and a press that was held or dragged gives no
    /// tap.
    /// </summary>
    public static TheoryData<string, string> Gestures => new()
    {
        { "click", "down0 up0 tap0" },
        { "jitter", "down0 up0 tap0" },
        { "hold", "down0 hold0 up0" },
        { "flick", "down0 drag0 up0" },
        { "hold then drag", "down0 hold0 drag0 up0" },
        { "right click", "down1 down2 up1 up2 tap1 tap2" },
        { "right drag", "down1 down2 drag1 drag2 up1 up2" },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Scripted_gestures_give_the_expected_finger_events(string gesture, string expected)
    {
        using var fx = new InputFixture();
        var at = new Vector2(400, 300);
        switch (gesture)
        {
            case "click": fx.Feed.Click(fx.World, at); break;
            // The pointer moves about 7.8 units, little enough to count as a still click.
            case "jitter": fx.Feed.Drag(fx.World, at, at + new Vector2(6, -5), 0.1); break;
            case "hold": fx.Feed.Hold(fx.World, at, 0.5); break;
            case "flick": fx.Feed.Drag(fx.World, at, at + new Vector2(200, 0), 0.1); break;
            case "hold then drag":
                fx.Feed.MoveTo(at);
                fx.Feed.Press();
                // Half a second without movement raises the hold before the drag begins; the
                // button stays down, so both belong to one finger.
                fx.World.Step(0.5);
                fx.Feed.Drag(fx.World, at, at + new Vector2(0, 80), 0.2);
                break;
            case "right click": fx.Feed.Click(fx.World, at, PointerButton.Right); break;
            case "right drag": fx.Feed.Drag(fx.World, at, at + new Vector2(120, 0), 0.3, PointerButton.Right); break;
        }
        Assert.Equal(expected, string.Join(' ', fx.Events));
        // A finger left behind would take an index and shift the numbering of the next gesture.
        Assert.Empty(fx.Input.Fingers);
    }

    /// <summary>
    /// Follows one finger object through its life: WentDown and WentUp are each true for a single
    /// frame, and a lifted finger stays listed in LiftedFingers for that one frame.
    /// </summary>
    [Fact]
    public void A_finger_tracks_position_delta_and_age_and_stays_lifted_after_release()
    {
        using var fx = new InputFixture();
        fx.Feed.MoveTo(new Vector2(100, 100));
        fx.Feed.Press();
        fx.Frame();
        var f = Assert.Single(fx.Input.Fingers);
        Assert.True(f.WentDown);
        Assert.Equal(0f, f.Age);
        Assert.Equal(Vector2.Zero, f.ScreenDelta);

        fx.Feed.MoveTo(new Vector2(110, 95));
        fx.Frame();
        Assert.False(f.WentDown);
        // The delta covers the last frame only, while the start position stays where the press
        // began.
        Assert.Equal(new Vector2(10, -5), f.ScreenDelta);
        Assert.Equal(new Vector2(100, 100), f.StartScreenPosition);
        Assert.Equal(1 / 60f, f.Age, 5);
        Assert.False(f.Old);

        // The age is one frame before this step and about 0.32 s after it, so the limit that makes
        // a finger Old lies in between. With no movement in the last frame the delta is back to
        // zero.
        fx.World.Step(0.3);
        Assert.True(f.Old);
        Assert.Equal(Vector2.Zero, f.ScreenDelta);

        fx.Feed.Release();
        fx.Frame();
        Assert.Empty(fx.Input.Fingers);
        // The same object moves from one list to the other, so code that kept a reference can
        // still read its end.
        Assert.Same(f, Assert.Single(fx.Input.LiftedFingers));
        Assert.True(f.WentUp);
        Assert.False(f.IsDown);
        fx.Frame();
        Assert.Empty(fx.Input.LiftedFingers);
        Assert.False(f.WentUp);

        fx.Feed.Press();
        fx.Frame();
        var again = Assert.Single(fx.Input.Fingers);
        // A new press makes a new object even though index 0 is used again. A reference kept from
        // the earlier press therefore stays lifted and does not come back to life.
        Assert.NotSame(f, again);
        Assert.False(f.IsDown);
        Assert.Equal(0, again.Index);
    }

    [Fact]
    public void Update_is_raised_every_frame_a_finger_is_down_including_the_first()
    {
        using var fx = new InputFixture();
        int updates = 0;
        fx.Input.FingerUpdate.Subscribe(null, _ => updates++);
        fx.Feed.Hold(fx.World, new Vector2(5, 5), 10 / 60.0);
        // The hold of 10/60 s is ten frames long but gives eleven updates, so a handler that
        // counts frames gets one more than the duration suggests.
        Assert.Equal(11, updates);
    }

    [Fact]
    public void Touches_take_the_lowest_free_index_and_the_mouse_is_ignored_while_touched()
    {
        using var fx = new InputFixture();
        fx.Feed.MoveTo(new Vector2(50, 50));
        fx.Feed.Press();
        fx.Frame();
        Assert.Equal(FingerSource.Mouse, Assert.Single(fx.Input.Fingers).Source);

        // The touch ids come from the platform and are unrelated to the finger index. The mouse
        // finger still holds index 0 here, and it has to give it up in the same frame for the
        // touches to get 0 and 1.
        fx.Feed.TouchDown(71, new Vector2(10, 10));
        fx.Feed.TouchDown(72, new Vector2(20, 20));
        fx.Frame();
        Assert.Equal(new[] { 0, 1 }, fx.Input.Fingers.Select(f => f.Index).OrderBy(i => i));
        Assert.All(fx.Input.Fingers, f => Assert.Equal(FingerSource.Touch, f.Source));

        fx.Feed.TouchUp(71);
        // The lift gets a frame of its own, so index 0 is free before the next touch asks for one.
        fx.Frame();
        fx.Feed.TouchDown(73, new Vector2(30, 30));
        fx.Frame();
        var byIndex = fx.Input.Fingers.ToDictionary(f => f.Index, f => f.ScreenPosition);
        // The new touch fills the gap at 0 while the older one keeps index 1: a finger's index
        // does not change while it is down.
        Assert.Equal(new Vector2(30, 30), byIndex[0]);
        Assert.Equal(new Vector2(20, 20), byIndex[1]);
    }

    [Fact]
    public void Bad_platform_input_is_dropped()
    {
        using var fx = new InputFixture();
        fx.Feed.TouchDown(1, new Vector2(float.NaN, 3));
        fx.Frame();
        Assert.Empty(fx.Input.Fingers);

        // The touch never became a finger, so its release has nothing to lift and must pass
        // quietly.
        fx.Feed.TouchUp(1);
        fx.Feed.MoveTo(new Vector2(float.PositiveInfinity, 0));
        // The pointer's only position was infinite and was refused, so the press has no place to
        // start a finger.
        fx.Feed.Press();
        fx.Feed.Scroll(float.NaN);
        fx.Frame();
        Assert.Empty(fx.Input.Fingers);
        Assert.False(fx.Input.HasPointer);
        // A scale of 1 means no zoom, so the NaN scroll left nothing behind.
        Assert.Equal(1f, fx.Input.GetPinchScale(fx.Input.Fingers));
        // Values outside the enums read as not pressed instead of running past the end of a table.
        Assert.False(fx.Input.IsKeyDown((Key)9999));
        Assert.False(fx.Input.IsButtonDown((PointerButton)7));

        // Settings are checked both when the system is built and when they are replaced later.
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputSystem(fx.Feed, new InputSettings { TapThreshold = -1 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => fx.Input.Settings = new InputSettings { WheelPinchStep = 1.5f });
    }

    /// <summary>
    /// The two touches cross over: one starts on the interface and leaves it, the other starts
    /// outside and moves onto it. That separates where a finger began from where it is now.
    /// </summary>
    [Fact]
    public void Over_interface_is_decided_at_the_finger_down_and_filters_honour_it()
    {
        using var fx = new InputFixture();
        var ui = new RectInterface(0, 0, 100, 100);
        fx.Input.Interface = ui;
        fx.Feed.TouchDown(1, new Vector2(50, 50));   // starts on the interface
        fx.Feed.TouchDown(2, new Vector2(500, 500)); // starts on the battle view
        fx.Frame();
        fx.Feed.TouchMove(1, new Vector2(600, 600));
        fx.Feed.TouchMove(2, new Vector2(60, 60));
        fx.Frame();

        var f1 = fx.Input.Fingers.Single(f => f.Index == 0);
        var f2 = fx.Input.Fingers.Single(f => f.Index == 1);
        Assert.True(f1.StartedOverInterface);
        Assert.False(f1.IsOverInterface);
        Assert.False(f2.StartedOverInterface);
        Assert.True(f2.IsOverInterface);
        Assert.Equal(2, ui.Processed);

        var list = new List<Finger>();
        // The default filter goes by the start, so a drag begun on the battle view keeps working
        // when it passes over the interface.
        Assert.Same(f2, Assert.Single(fx.Input.GetFingers(FingerFilter.Default, list)));
        Assert.Equal(2, fx.Input.GetFingers(FingerFilter.All, list).Count);
        // With IgnoreOverInterface the present position counts as well: one finger began on the
        // interface and the other is over it now, so none remain.
        Assert.Empty(fx.Input.GetFingers(FingerFilter.Default with { IgnoreOverInterface = true }, list));
        // RequiredCount is all or nothing: two fingers do not meet a count of one, and the result
        // is empty, not cut to one.
        Assert.Empty(fx.Input.GetFingers(FingerFilter.All with { RequiredCount = 1 }, list));
    }

    [Fact]
    public void Button_clicks_and_keys_are_read_raw()
    {
        using var fx = new InputFixture();
        bool clicked = false, pressedShift = false;
        fx.Input.FingerDown.Subscribe(null, _ => { });
        // Clicks and key presses are true for one frame only, and the feed helpers step several
        // frames before returning. The probe looks in each frame and remembers, where a check
        // afterwards could come too late.
        var probe = fx.World.AddSystem(new Probe(() =>
        {
            clicked |= fx.Input.WasButtonClicked(PointerButton.Right);
            pressedShift |= fx.Input.WasKeyPressed(Key.LeftShift) && fx.Input.Shift;
        }));
        fx.Feed.Click(fx.World, new Vector2(10, 10), PointerButton.Right);
        Assert.True(clicked);

        clicked = false;
        fx.Feed.Drag(fx.World, new Vector2(10, 10), new Vector2(200, 10), 0.1, PointerButton.Right);
        // A right press that was dragged or held too long is not a click, even though it ends in a
        // release.
        Assert.False(clicked);
        fx.Feed.Hold(fx.World, new Vector2(10, 10), 0.5, PointerButton.Right);
        Assert.False(clicked);

        fx.Feed.TapKey(fx.World, Key.LeftShift);
        Assert.True(pressedShift);
        Assert.False(fx.Input.Shift);
        _ = probe;
    }

    /// <summary>
    /// On a slow frame a quick click or key tap comes and goes between two polls: the queued events
    /// still give a press of one frame and its release in the next, so nothing is lost; a feed that
    /// reports only state loses it, as the desktop's did.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Presses_and_releases_within_one_frame_are_kept_when_the_feed_queues_them(bool events)
    {
        using var fx = new InputFixture();
        fx.Feed.ReportsButtonEvents = events;
        bool rightClicked = false, key = false;
        var probe = fx.World.AddSystem(new Probe(() =>
        {
            rightClicked |= fx.Input.WasButtonClicked(PointerButton.Right);
            key |= fx.Input.WasKeyPressed(Key.Space);
        }));
        fx.Feed.ClickWithinFrame(fx.World, new Vector2(40, 40));
        // The frame that contains both changes shows only the press; the release and its tap wait
        // for the next one. A feed that reports state alone sees the button up at both polls, so
        // nothing happens.
        Assert.Equal(events ? new[] { "down0" } : Array.Empty<string>(), fx.Events);
        fx.Frame();
        Assert.Equal(events ? new[] { "down0", "up0", "tap0" } : Array.Empty<string>(), fx.Events);
        Assert.False(fx.Input.IsButtonDown(PointerButton.Left));

        // Two quick clicks in one frame are two taps, a frame apart.
        fx.Events.Clear();
        fx.Feed.MoveTo(new Vector2(60, 60));
        fx.Feed.Press();
        fx.Feed.Release();
        fx.Feed.Press();
        fx.Feed.Release();
        // Two presses and two releases are handed out one change per frame, so four frames are
        // needed to empty the queue.
        for (int i = 0; i < 4; i++) fx.Frame();
        Assert.Equal(events ? 2 : 0, fx.Events.Count(e => e == "tap0"));

        fx.Feed.ClickWithinFrame(fx.World, new Vector2(10, 10), PointerButton.Right);
        fx.Frame();
        Assert.Equal(events, rightClicked);

        // Key presses are queued by every feed: a tap within the frame is a one-frame press.
        fx.Feed.TapKeyWithinFrame(fx.World, Key.Space);
        Assert.True(key);
        // The key is already up on the platform side, but it reads as down for this whole frame,
        // and its release follows in the next.
        Assert.True(fx.Input.IsKeyDown(Key.Space));
        fx.Frame();
        Assert.False(fx.Input.IsKeyDown(Key.Space));
        Assert.True(fx.Input.WasKeyReleased(Key.Space));
        _ = probe;
    }

    /// <summary>
    /// Runs its action late in the frame, when that frame's input has already been read.
    /// </summary>
    private sealed class Probe(Action each) : WorldSystem
    {
        protected internal override void LateFrame() => each();
    }

    /// <summary>
    /// The world is built without ThrowOnError, so a failing handler is counted as an error and the
    /// frame goes on. One bad subscriber therefore cannot stop the up and tap of the same finger.
    /// </summary>
    [Fact]
    public void A_throwing_handler_is_reported_and_the_other_events_still_arrive()
    {
        using var w = new World(new WorldOptions { Log = new MemoryLog() });
        var feed = new TestInputFeed();
        var input = w.AddSystem(new InputSystem(feed));
        var got = new List<string>();
        input.FingerDown.Subscribe(null, _ => throw new InvalidOperationException("boom"));
        input.FingerUp.Subscribe(null, _ => got.Add("up"));
        input.FingerTap.Subscribe(null, _ => got.Add("tap"));
        feed.Click(w, new Vector2(5, 5));
        Assert.Equal(new[] { "up", "tap" }, got);
        // Exactly one error shows that the handler ran once and that its failure was not
        // swallowed.
        Assert.Equal(1, w.ErrorCount);
    }
}
