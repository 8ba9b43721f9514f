/*
 * Plays keys and mouse through a simulated feed into a battle and checks what comes out: the
 * selected squads, their orders, the camera's pose, the tablet and the minimap. BattleInputFixture
 * supplies the world, the feed and the player's squads, and each test case makes its own. Drags,
 * clicks and key taps are handed the world, while KeyDown, MoveTo and Scroll are not, so a world
 * step or such a call has to follow before their effect is read. Game state is mostly read inside
 * w.Run. Settings are changed by putting a new store into the world's singletons.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Game.Content;
using Korvas.Game.Services;
using Korvas.Game.Squads;
using Korvas.Game.Ui.Battle;

namespace Korvas.Game.Tests.Input;

/// <summary>The desktop's additions: the selection box, control groups and Tab, each as the keys and mouse give them.</summary>
public class DesktopCommandTests
{
    /// <summary>
    /// Each value becomes a test case by itself through Inputs, and needs its own arm in the
    /// switch, which has no default. The enum is public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Input
    {
        CtrlDragAroundBoth, CtrlDragAroundNone, ShiftCtrlDragAddsTheOther, ClassicDragFromGround, ClassicClickOnGroundMoves, PlainDragOnGroundPansInTouchScheme,
        CtrlDigitThenDigitSelectsTheGroup, DigitTwiceLooksAtTheGroup, DigitWithoutAGroupPicksByPlace, TabStepsThroughOwnSquads,
        MinimapClickMovesTheCamera, MinimapRightClickSendsTheSelection, MinimapRightClickWithoutSelection,
        ShiftClickQueuesAfterTheMove, ShiftClickOnAStandingSquadMovesAtOnce, AltClickKeepsTheFacing, KeepFacingSetting,
        PlainClickDropsTheQueue,
        TurnKeyStopsAtTheLimit, TiltKeyStopsAtTheLimit, HomeKeyBringsBackTheStartView, WheelZoomsTowardThePointer, EdgeScrollPansWithTheSetting,
        EdgeScrollOffByDefault,
    }

    public static TheoryData<Input> Inputs() => new(Enum.GetValues<Input>());

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Each_input_gives_its_selection_or_order(Input input)
    {
        using var f = new BattleInputFixture();
        var w = f.World;
        var sword = f.Own[0];
        var archers = f.Own[1];
        // These screen points hold while neither the squads nor the camera have moved. After a
        // move the cases below ask ScreenOf again.
        var a = f.ScreenOf(sword);
        var b = f.ScreenOf(archers);
        // The box takes the lower and the higher value on each axis, so it holds both squads
        // whichever stands to the left. With points (500, 300) and (700, 280) it runs from (460,
        // 240) to (740, 340).
        var lo = Vector2.Min(a, b) - new Vector2(40, 40);
        var hi = Vector2.Max(a, b) + new Vector2(40, 40);
        var camera = w.Run(() => CamerasManager.Instance!.BattleController!);
        switch (input)
        {
            case Input.CtrlDragAroundBoth:
                f.Feed.KeyDown(Key.LeftControl);
                f.Feed.Drag(w, lo, hi, 0.3);
                f.Feed.KeyUp(Key.LeftControl);
                // Compared as sets, since a box promises no order among the squads inside it.
                Assert.Equal(new[] { sword, archers }.ToHashSet(), f.Select.SelectedSquads.ToHashSet());
                // The release of the drag must not also count as a click that sends the squad
                // walking.
                Assert.Null(w.Run(() => sword.DestinationObject));
                break;
            case Input.CtrlDragAroundNone:
            {
                // A squad is selected first, so the empty result shows that an empty box clears
                // the selection and not merely that nothing was picked.
                f.Feed.Click(w, a);
                var far = f.Screen(f.GroundAhead(60));
                f.Feed.KeyDown(Key.LeftControl);
                f.Feed.Drag(w, far, far + new Vector2(60, 40), 0.3);
                f.Feed.KeyUp(Key.LeftControl);
                Assert.Empty(f.Select.SelectedSquads);
                break;
            }
            case Input.ShiftCtrlDragAddsTheOther:
                f.Feed.Click(w, a);
                f.Feed.KeyDown(Key.LeftControl);
                f.Feed.KeyDown(Key.LeftShift);
                f.Feed.Drag(w, b - new Vector2(40, 40), b + new Vector2(40, 40), 0.3);
                f.Feed.KeyUp(Key.LeftShift);
                f.Feed.KeyUp(Key.LeftControl);
                // Order matters here: the squad clicked first stays first and the boxed one is
                // added after it.
                Assert.Equal(new[] { sword, archers }, f.Select.SelectedSquads);
                break;
            case Input.ClassicDragFromGround:
            {
                Classic(w);
                var before = w.Run(() => camera.Transform.Position);
                // No Ctrl is held. The same drag pans the camera in the touch scheme, so the
                // camera's position is compared as well as the selection.
                f.Feed.Drag(w, lo, hi, 0.3);
                Assert.Equal(2, f.Select.SelectedSquads.Count);
                Assert.Equal(before, w.Run(() => camera.Transform.Position));
                break;
            }
            case Input.ClassicClickOnGroundMoves:
                Classic(w);
                f.Feed.Click(w, a);
                f.Feed.Click(w, f.Screen(f.GroundAhead(20)));
                // A squad walking to a point has its own target marker as its destination, so the
                // two being the same object is how a move order is recognised throughout these
                // tests.
                Assert.Same(w.Run(() => sword.TargetPointObject), w.Run(() => sword.DestinationObject));
                break;
            case Input.PlainDragOnGroundPansInTouchScheme:
            {
                var before = w.Run(() => camera.Transform.Position);
                f.Feed.Drag(w, lo, hi, 0.3);
                Assert.Empty(f.Select.SelectedSquads);
                Assert.NotEqual(before, w.Run(() => camera.Transform.Position));
                break;
            }
            case Input.CtrlDigitThenDigitSelectsTheGroup:
                f.Feed.Click(w, b);
                f.Feed.KeyDown(Key.LeftControl);
                f.Feed.TapKey(w, Key.Digit1);
                f.Feed.KeyUp(Key.LeftControl);
                Assert.Equal(1, w.Run(() => ControlGroups.Of(w).GroupOf(archers)));
                // Selecting the other squad first makes sure that the digit changes the selection
                // and does not just leave it as it was.
                f.Feed.Click(w, a);
                // Half a second separates the two presses of the same digit, so that the second is
                // not taken as a double press.
                w.Step(0.5);
                f.Feed.TapKey(w, Key.Digit1);
                Assert.Equal(new[] { archers }, f.Select.SelectedSquads);
                break;
            case Input.DigitTwiceLooksAtTheGroup:
            {
                f.Feed.Click(w, a);
                f.Feed.KeyDown(Key.LeftControl);
                f.Feed.TapKey(w, Key.Digit2);
                f.Feed.KeyUp(Key.LeftControl);
                // Pushing the camera 40 along Z gives the double press something to correct. The
                // pause after it keeps the next tap from pairing with the Ctrl tap.
                w.Run(() => camera.Transform.Position += new Vector3(0, 0, 40));
                w.Step(0.5);
                f.Feed.TapKey(w, Key.Digit2);
                // Read after the first plain tap, so the change that follows belongs to the second
                // one.
                var still = w.Run(() => camera.Transform.Position);
                f.Feed.TapKey(w, Key.Digit2);
                Assert.NotEqual(still, w.Run(() => camera.Transform.Position));
                // The squad is in the middle of the view now.
                var centre = w.Run(() => f.Camera.PixelSize / 2);
                Assert.True(Vector2.Distance(f.ScreenOf(sword), centre) < 60, $"{f.ScreenOf(sword)} vs {centre}");
                break;
            }
            case Input.DigitWithoutAGroupPicksByPlace:
                // No group has been set, so 2 stands for the second of the player's own squads.
                f.Feed.TapKey(w, Key.Digit2);
                Assert.Equal(new[] { archers }, f.Select.SelectedSquads);
                break;
            case Input.TabStepsThroughOwnSquads:
                f.Feed.TapKey(w, Key.Tab);
                Assert.Same(sword, f.Select.SelectedSquad);
                f.Feed.TapKey(w, Key.Tab);
                Assert.Same(archers, f.Select.SelectedSquad);
                // The third press goes past the last squad and comes round to the first.
                f.Feed.TapKey(w, Key.Tab);
                Assert.Same(sword, f.Select.SelectedSquad);
                break;
            case Input.MinimapClickMovesTheCamera:
            {
                var map = w.Run(() => Korvas.Game.Ui.Battle.Minimap.Instance!);
                Assert.True(w.Run(() => map.IsShown));
                var target = f.GroundAhead(70);
                var at = w.Run(() => MinimapScreen(map, target));
                f.Feed.Click(w, at);
                var centre = w.Run(() => f.Camera.PixelSize / 2);
                // If the middle of the view misses the ground, 999 stands in for the distance and
                // the check fails. Otherwise the camera must look within 4 units of the clicked
                // place.
                Assert.True(w.Run(() => f.Camera.ScreenToPlanePoint(centre, 0f, out var seen) ? Vector2.Distance(new(seen.X, seen.Z), new(target.X, target.Z)) : 999f) < 4f);
                Assert.Empty(f.Select.SelectedSquads);
                break;
            }
            case Input.MinimapRightClickSendsTheSelection:
            {
                var map = w.Run(() => Korvas.Game.Ui.Battle.Minimap.Instance!);
                f.Feed.Click(w, a);
                var target = f.GroundAhead(30);
                var before = w.Run(() => camera.Transform.Position);
                f.Feed.Click(w, w.Run(() => MinimapScreen(map, target)), PointerButton.Right);
                // The same order a click on that ground gives: the marker there, the walk begun, the selection cleared.
                var marker = w.Run(() => sword.TargetPointObject)!;
                Assert.Same(marker, w.Run(() => sword.DestinationObject));
                Assert.True(w.Run(() => Vector2.Distance(new(marker.Transform.Position.X, marker.Transform.Position.Z), new(target.X, target.Z))) < 1.5f);
                Assert.Empty(f.Select.SelectedSquads);
                Assert.Equal(before, w.Run(() => camera.Transform.Position));
                break;
            }
            case Input.MinimapRightClickWithoutSelection:
            {
                var map = w.Run(() => Korvas.Game.Ui.Battle.Minimap.Instance!);
                f.Feed.Click(w, w.Run(() => MinimapScreen(map, f.GroundAhead(30))), PointerButton.Right);
                // With nothing selected the right click has no squad to send, so it must not fall
                // back on one of the player's squads.
                Assert.Null(w.Run(() => sword.DestinationObject));
                break;
            }
            case Input.ShiftClickQueuesAfterTheMove:
            {
                f.Feed.Click(w, a);
                var first = f.GroundAhead(15);
                f.Feed.Click(w, f.Screen(first));
                // The move order cleared the selection, so the squad is picked again, at its
                // present place because it is already walking.
                f.Feed.Click(w, f.ScreenOf(sword));
                // The second point lies 25 units from the first, far more than the 1.5 allowed
                // below, so the two targets cannot be mistaken for each other.
                var second = first + new Vector3(0, 0, 25);
                f.Feed.KeyDown(Key.LeftShift);
                f.Feed.Click(w, f.Screen(second));
                f.Feed.KeyUp(Key.LeftShift);
                Assert.Equal(1, w.Run(() => sword.QueuedMoves.Count));
                Assert.True(w.Run(() => Flat(sword.TargetPointObject!.Transform.Position, first)) < 1.5f);
                // The selection stays for the next point.
                Assert.Same(sword, f.Select.SelectedSquad);
                // The queued point leaves the queue when the walk to the first is done, and then
                // becomes the marker's place. The wait is cut off at 30 so that a stuck squad
                // fails the test.
                Assert.True(w.StepUntil(() => w.Run(() => sword.QueuedMoves.Count == 0), 30));
                Assert.True(w.Run(() => Flat(sword.TargetPointObject!.Transform.Position, second)) < 1.5f);
                Assert.Same(w.Run(() => sword.TargetPointObject), w.Run(() => sword.DestinationObject));
                break;
            }
            case Input.ShiftClickOnAStandingSquadMovesAtOnce:
            {
                f.Feed.Click(w, a);
                var point = f.GroundAhead(15);
                f.Feed.KeyDown(Key.LeftShift);
                f.Feed.Click(w, f.Screen(point));
                f.Feed.KeyUp(Key.LeftShift);
                // Shift queues behind a move under way. A standing squad has none to wait for, so
                // the point becomes its destination at once.
                Assert.Equal(0, w.Run(() => sword.QueuedMoves.Count));
                Assert.Same(w.Run(() => sword.TargetPointObject), w.Run(() => sword.DestinationObject));
                break;
            }
            case Input.AltClickKeepsTheFacing:
            case Input.KeepFacingSetting:
            {
                // The setting and the Alt key must give the same result, so the two cases share
                // this arm and differ in how the order to keep the facing is given.
                if (input == Input.KeepFacingSetting) Settings(w, s => s.KeepFacing = true);
                var facing = w.Run(() => sword.Transform.Rotation);
                f.Feed.Click(w, a);
                // Sideways: a plain move would turn the squad a quarter.
                var side = w.Run(() => sword.Transform.Position) + new Vector3(0, 0, -22);
                if (input == Input.AltClickKeepsTheFacing) f.Feed.KeyDown(Key.LeftAlt);
                f.Feed.Click(w, f.Screen(side));
                f.Feed.KeyUp(Key.LeftAlt);
                Assert.True(w.Run(() => sword.KeepsFacing));
                w.Step(3);
                // The squad itself may sway up to 5 degrees while walking, but the rotation it
                // aims for must stay within 1 degree of the old one.
                Assert.True(w.Run(() => Facing.Angle(sword.Transform.Rotation, facing)) < 5f);
                Assert.True(w.Run(() => Facing.Angle(sword.TargetRotation, facing)) < 1f);
                // The point started 22 units away, so a gap under 16 means that the squad covered
                // at least 6. Without this, a squad that stood still would pass the facing checks.
                Assert.True(w.Run(() => Flat(sword.Transform.Position, side)) < 16f, "it walked");
                break;
            }
            case Input.PlainClickDropsTheQueue:
            {
                f.Feed.Click(w, a);
                f.Feed.Click(w, f.Screen(f.GroundAhead(15)));
                f.Feed.Click(w, f.ScreenOf(sword));
                f.Feed.KeyDown(Key.LeftShift);
                f.Feed.Click(w, f.Screen(f.GroundAhead(30)));
                f.Feed.KeyUp(Key.LeftShift);
                Assert.Equal(1, w.Run(() => sword.QueuedMoves.Count));
                // No new click on the squad is needed, because a Shift click keeps the selection.
                // This plain order replaces the current move and the one waiting.
                f.Feed.Click(w, f.Screen(f.GroundAhead(5) + new Vector3(0, 0, 10)));
                Assert.Equal(0, w.Run(() => sword.QueuedMoves.Count));
                break;
            }
            case Input.TurnKeyStopsAtTheLimit:
            {
                var centre = w.Run(() => f.Camera.PixelSize / 2);
                w.Run(() => f.Camera.ScreenToPlanePoint(centre, 0f, out var p) ? p : default);
                // The ground point in the middle of the view before the turn. A turn about the
                // camera's own place would carry it far off, which the check after the key press
                // would catch.
                var pivot = w.Run(() => f.Camera.ScreenToPlanePoint(centre, 0f, out var p) ? p : default);
                f.Feed.KeyDown(Key.E);
                w.Step(0.2);
                f.Feed.KeyUp(Key.E);
                var seen = w.Run(() => f.Camera.ScreenToPlanePoint(centre, 0f, out var p) ? p : default);
                Assert.True(w.Run(() => camera.YawOffset) > 5f);
                Assert.True(Flat(seen, pivot) < 3f, $"{seen} vs {pivot}: the turn is about the middle of the view");
                f.Feed.KeyDown(Key.Q);
                // Three seconds must be enough to undo the turn to the other side and run on to
                // the far limit, where the offset has to stop at exactly minus MaxYaw.
                w.Step(3);
                f.Feed.KeyUp(Key.Q);
                Assert.Equal(-MultiplayerCameraController.MaxYaw, w.Run(() => camera.YawOffset), 3);
                break;
            }
            case Input.TiltKeyStopsAtTheLimit:
            {
                var before = w.Run(() => camera.Transform.EulerAngles.X);
                f.Feed.KeyDown(Key.F);
                w.Step(3);
                f.Feed.KeyUp(Key.F);
                Assert.Equal(MultiplayerCameraController.MaxTiltOffset, w.Run(() => camera.TiltOffset), 3);
                Assert.True(w.Run(() => camera.Transform.EulerAngles.X) > before);
                // Two bounds apply: the offset stops at MaxTiltOffset, and the pitch that results
                // may not pass MaxTilt either, whatever pitch the camera was framed with.
                Assert.True(w.Run(() => camera.Transform.EulerAngles.X) <= MultiplayerCameraController.MaxTilt + 0.01f);
                f.Feed.KeyDown(Key.R);
                // Held longer than F was, since the tilt now has the whole range to cross, from
                // the highest offset to the lowest.
                w.Step(5);
                f.Feed.KeyUp(Key.R);
                Assert.Equal(MultiplayerCameraController.MinTiltOffset, w.Run(() => camera.TiltOffset), 3);
                break;
            }
            case Input.HomeKeyBringsBackTheStartView:
            {
                // The view is both moved and turned, so Home has a place and a heading to restore.
                w.Run(() => camera.LookAt(f.GroundAhead(60)));
                f.Feed.KeyDown(Key.Q);
                w.Step(0.3);
                f.Feed.KeyUp(Key.Q);
                f.Feed.TapKey(w, Key.Home);
                Assert.Equal(0f, w.Run(() => camera.YawOffset));
                f.Feed.TapKey(w, Key.Home);
                // The reference is the place Home itself leaves the camera in. After another look
                // elsewhere, Home must bring back that position exactly.
                var home = w.Run(() => camera.Transform.Position);
                w.Run(() => camera.LookAt(f.GroundAhead(60)));
                Assert.NotEqual(home, w.Run(() => camera.Transform.Position));
                f.Feed.TapKey(w, Key.Home);
                Assert.Equal(home, w.Run(() => camera.Transform.Position));
                break;
            }
            case Input.WheelZoomsTowardThePointer:
            {
                var size = w.Run(() => f.Camera.PixelSize);
                // The pointer is well off the middle, so a zoom straight along the view would
                // shift the ground under it and fail the last check.
                var at = new Vector2(size.X * 0.8f, size.Y * 0.3f);
                var under = w.Run(() => f.Camera.ScreenToPlanePoint(at, 0f, out var p) ? p : default);
                float height = w.Run(() => camera.Transform.Position.Y);
                f.Feed.MoveTo(at);
                f.Feed.Scroll(2);
                w.Step(1 / 60.0);
                // Smooth: not there in one frame, there within a second.
                float early = w.Run(() => camera.Transform.Position.Y);
                w.Step(1.0);
                float late = w.Run(() => camera.Transform.Position.Y);
                Assert.True(late < early && early < height, $"{height} {early} {late}");
                // ZoomTarget is null again once the zoom has arrived, so nothing goes on pulling
                // the camera.
                Assert.Null(w.Run(() => camera.ZoomTarget));
                var now = w.Run(() => f.Camera.ScreenToPlanePoint(at, 0f, out var p) ? p : default);
                Assert.True(Flat(now, under) < 2f, $"{now} vs {under}");
                break;
            }
            case Input.EdgeScrollPansWithTheSetting:
            case Input.EdgeScrollOffByDefault:
            {
                if (input == Input.EdgeScrollPansWithTheSetting) Settings(w, s => s.EdgeScroll = true);
                // Away from the minimap, at the left edge.
                var size = w.Run(() => f.Camera.PixelSize);
                f.Feed.MoveTo(new Vector2(1, size.Y * 0.4f));
                // One short step lets the pointer's arrival take effect before the starting
                // position is read.
                w.Step(0.05);
                var before = w.Run(() => camera.Transform.Position);
                w.Step(0.5);
                bool moved = w.Run(() => camera.Transform.Position) != before;
                // One check serves both cases: the camera has to move with the setting on and stay
                // exactly where it was with the setting off.
                Assert.Equal(input == Input.EdgeScrollPansWithTheSetting, moved);
                break;
            }
        }
        // Reached by every case that passes its own checks, so an input that gives the right
        // result but logs an error in the world still fails.
        Assert.Equal(0, w.ErrorCount);
    }

    private static void Classic(World w) => Settings(w, s => s.ClassicScheme = true);

    /// <summary>
    /// Clones the current settings, edits the clone and applies it, then makes the new store the
    /// world's own. The folder name holds a fresh GUID, so tests running side by side share no
    /// settings. Each call starts from a new store, so it does not build on the edits of an earlier
    /// call.
    /// </summary>
    private static void Settings(World w, Action<GameSettings> edit)
    {
        var store = new GameSettingsStore(Path.Combine(Path.GetTempPath(), "korvas-desktop-" + Guid.NewGuid().ToString("N")));
        var s = store.Current.Clone();
        edit(s);
        store.Apply(s);
        w.Run(() => w.Singletons.Set(store));
    }

    /// <summary>
    /// Distance on the ground with height left out: (3, 9, 0) and (0, 0, 4) are 5 apart. Markers
    /// and squads can then be compared on uneven ground.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    // Where a ground point lies on the minimap, in screen pixels.
    private static Vector2 MinimapScreen(Korvas.Game.Ui.Battle.Minimap map, Vector3 ground)
    {
        // ToMap gives fractions of the map's width and height, 0 to 1 for a point on it. With the
        // rectangle at X 10 and 200 wide, a fraction of 0.5 lands at 10 + 2 + 0.5 * 196 = 110.
        var m = map.ToMap(ground);
        var r = map.ScreenRect;
        // The ground plate is inset 2 units in the frame; a point well inside is the same within a pixel or two.
        return new Vector2(r.X + 2 + m.X * (r.Width - 4), r.Y + 2 + m.Y * (r.Height - 4));
    }

    /// <summary>The tablet's keys give the tablet's orders to the whole selection, as its buttons do; with Ctrl they give none.</summary>
    [Theory]
    [InlineData(Key.Z, "gap", FightData.SoldierGap.Small)]
    [InlineData(Key.C, "gap", FightData.SoldierGap.Big)]
    [InlineData(Key.V, "columns", 4)]
    [InlineData(Key.N, "columns", 16)]
    [InlineData(Key.H, "stop", 0)]
    public void Each_tablet_key_gives_the_buttons_order(Key key, string what, object expected)
    {
        using var f = new BattleInputFixture();
        var w = f.World;
        var sword = f.Own[0];
        // Stopping needs a squad under way and is judged by its marker, so it has a path of its
        // own. The gap and column keys share the one after it.
        if (what == "stop")
        {
            f.Feed.Click(w, f.ScreenOf(sword));
            f.Feed.Click(w, f.Screen(f.GroundAhead(40)));
            // The walk order cleared the selection, and the key acts on selected squads, so the
            // squad is clicked again.
            f.Feed.Click(w, f.ScreenOf(sword));
            var far = w.Run(() => sword.TargetPointObject!.Transform.Position);
            f.Feed.TapKey(w, key);
            // The stop: the marker a metre on, the selection gone as with the tablet's button.
            Assert.True(w.Run(() => Flat(sword.TargetPointObject!.Transform.Position, sword.Transform.Position)) < 3f);
            Assert.NotEqual(far, w.Run(() => sword.TargetPointObject!.Transform.Position));
            Assert.Empty(f.Select.SelectedSquads);
            return;
        }
        var archers = f.Own[1];
        f.Feed.Click(w, f.ScreenOf(sword));
        // Shift adds the second squad to the first, so the key has to reach both and not just the
        // one clicked last.
        f.Feed.KeyDown(Key.LeftShift);
        f.Feed.Click(w, f.ScreenOf(archers));
        f.Feed.KeyUp(Key.LeftShift);
        var before = w.Run(() => (sword.RowGap, sword.Columns));
        // The key is tried with Ctrl first, while gap and columns still have their starting
        // values, so any change would be the Ctrl press's doing.
        f.Feed.KeyDown(Key.LeftControl);
        f.Feed.TapKey(w, key);
        f.Feed.KeyUp(Key.LeftControl);
        Assert.Equal(before, w.Run(() => (sword.RowGap, sword.Columns)));
        f.Feed.TapKey(w, key);
        w.Step(0.3);
        foreach (var s in new[] { sword, archers })
            if (what == "gap") Assert.Equal((FightData.SoldierGap)expected, w.Run(() => s.RowGap));
            else Assert.Equal((int)expected, w.Run(() => s.Columns));
        Assert.Equal(0, w.ErrorCount);
    }

    [Fact]
    public void A_tablet_button_names_its_key_on_hover_as_bound()
    {
        using var f = new BattleInputFixture();
        var w = f.World;
        f.Feed.Click(w, f.ScreenOf(f.Own[0]));
        w.Step(0.3);
        var tablet = f.Tablet;
        // The pointer is put on the middle of the button and no button is pressed, so the text
        // must come from hovering alone. The step after it lets the hover register.
        f.Feed.MoveTo(w.Run(() => tablet.ButtonGapWide.RectTransform.ScreenRect.Center));
        w.Step(0.05);
        Assert.Equal("Wide gap (C)", w.Run(() => tablet.Tooltip));
        // The pointer stays where it is while the key is bound anew, so the text must be made from
        // the current binding and not kept from when the hover began.
        Settings(w, s => s.Bind(BattleAction.GapWide, Key.K));
        w.Step(0.05);
        Assert.Equal("Wide gap (K)", w.Run(() => tablet.Tooltip));
        // Off the button the text must be gone: null, not the last one shown.
        f.Feed.MoveTo(w.Run(() => f.ScreenOf(f.Own[1])));
        w.Step(0.05);
        Assert.Null(w.Run(() => tablet.Tooltip));
    }

    /// <summary>The other side's marks wait for the battle, as its flags do; the own ones are there from the plan.</summary>
    [Fact]
    public void The_minimap_shows_the_enemy_only_from_the_battle()
    {
        // Starts in the plan, before the battle, because the test follows the marks through each
        // change of state.
        using var f = new BattleInputFixture(toBattle: false);
        var w = f.World;
        var map = w.Run(() => Korvas.Game.Ui.Battle.Minimap.Instance!);
        w.Step(0.1);
        int own = f.Own.Count;
        Assert.True(w.Run(() => map.IsShown));
        Assert.Equal(own, w.Run(() => map.MarkCount));
        // The view's four sides and, through the plan, the placement area's.
        Assert.Equal(8, w.Run(() => map.Drawing.Lines.Count));
        w.Run(() => f.Game.Plan.PlayerReadyToBattle());
        // The countdown is a state of its own between plan and battle. The enemy has to stay
        // hidden through it, so the marks are counted here too.
        Assert.True(w.StepUntil(() => f.Game.State == Korvas.Game.Match.MainGameManager.PlayState.BattleTimer, 4));
        w.Step(0.1);
        Assert.Equal(own, w.Run(() => map.MarkCount));
        Assert.True(w.StepUntil(() => f.Game.State == Korvas.Game.Match.MainGameManager.PlayState.BATTLE, 6));
        w.Step(0.2);
        // Counted from the world and not written as a number, so the test holds whatever enemy the
        // fixture sets up.
        int enemies = w.Run(() => w.FindObjectsOfType<Korvas.Game.Squads.MultiplayerSquadHolder>().Count(h => h.AISquad));
        Assert.Equal(own + enemies, w.Run(() => map.MarkCount));
        // The placement area's four lines are gone with the plan, which leaves the four sides of
        // the view.
        Assert.Equal(4, w.Run(() => map.Drawing.Lines.Count));
        // Each mark lies on the map where its squad stands.
        var m = w.Run(() => map.ToMap(f.Own[0].Transform.Position));
        Assert.InRange(m.X, 0f, 1f);
        Assert.InRange(m.Y, 0f, 1f);
        // Turning the map point back into a world point must return the squad's X to two decimals,
        // so ToMap and ToWorld have to stay inverse to each other.
        Assert.Equal(w.Run(() => f.Own[0].Transform.Position.X), w.Run(() => map.ToWorld(m).X), 2);
    }
}
