/*
 * Plays pointer, touch and key input into a running training battle and checks the orders and
 * selection that result. One theory runs each gesture in its own fixture: it usually selects the
 * swordsmen first, then performs the gesture and checks the squad's destination, facing or
 * spacing. Two further tests cover the keyboard and a surrendered enemy. Game state is read inside
 * the world's Run, and frames must pass between input changes for the interface to react to them.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Game.Squads;
using Korvas.Game.Ui.Battle;

namespace Korvas.Game.Tests.Input;

/// <summary>Clicks and drags through the fingers model, and the orders they give.</summary>
public class BattleGestureTests
{
    public enum Gesture
    {
        ClickOwnSquad, ClickGround, ClickEnemy, ClickEnemyNoSelection, HoldOnSquadAndCircle, DragOnGround,
        RightClickEnemy, RightDrag, ClickTabletButtonOverGround, ShiftClickSecondSquad, ClickSecondSquad, TwoFingerPinch,
    }

    /// <summary>
    /// Each enum member becomes a test case by itself. One without a branch in the switch would
    /// still run, but check only the setup and the error count.
    /// </summary>
    public static TheoryData<Gesture> Gestures() => new(Enum.GetValues<Gesture>());

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Each_gesture_gives_its_order(Gesture gesture)
    {
        using var f = new BattleInputFixture();
        var w = f.World;
        var sword = f.Own[0];
        var archers = f.Own[1];
        var enemy = f.Enemy;
        // Kept before any input, so the turning gestures can measure their change from it.
        var startRotation = w.Run(() => sword.TargetRotation);
        // The three excluded gestures need to start with nothing selected, since they test
        // selecting or the lack of it.
        bool selectFirst = gesture is not (Gesture.ClickOwnSquad or Gesture.ClickEnemyNoSelection or Gesture.TwoFingerPinch);
        if (selectFirst)
        {
            f.Feed.Click(w, f.ScreenOf(sword));
            Assert.Same(sword, f.Select.SelectedSquad);
            Assert.True(f.Tablet.IsShown);
        }
        // Taken 20 m ahead of the first squad, on the side facing the enemy.
        var ground = f.GroundAhead(20);

        switch (gesture)
        {
            case Gesture.ClickOwnSquad:
                f.Feed.Click(w, f.ScreenOf(sword));
                Assert.Same(sword, f.Select.SelectedSquad);
                Assert.True(w.Run(() => SquadUI.Of(sword)!.Selected));
                Assert.True(f.Tablet.IsShown);
                break;

            case Gesture.ClickGround:
                f.Feed.Click(w, f.Screen(ground));
                var marker = w.Run(() => sword.TargetPointObject)!;
                // An order to open ground makes the squad's own target marker its destination; an
                // order to attack uses the enemy's object instead.
                Assert.Same(marker, w.Run(() => sword.DestinationObject));
                // Compares only the ground plane and allows 1.5 m, as the click goes through
                // screen pixels and back.
                Assert.True(Vector2.Distance(new(ground.X, ground.Z), new(marker.Transform.Position.X, marker.Transform.Position.Z)) < 1.5f);
                // Facing from where it stood to the point, the order confirmed and the selection cleared.
                var to = ground - w.Run(() => sword.Transform.Position);
                Assert.True(Facing.Angle(w.Run(() => sword.TargetRotation), Facing.YawToward(to)) < 3f);
                Assert.Null(f.Select.SelectedSquad);
                // The selection is already cleared here, but the tablet gets 0.2 s to go away.
                w.Step(0.2);
                Assert.False(f.Tablet.IsShown);
                break;

            case Gesture.ClickEnemy:
                f.Feed.Click(w, f.ScreenOf(enemy));
                Assert.Same(enemy.SceneObject, w.Run(() => sword.DestinationObject));
                Assert.Null(f.Select.SelectedSquad);
                break;

            // With nothing selected, a click on an enemy must neither select it nor give the
            // swordsmen an order.
            case Gesture.ClickEnemyNoSelection:
                f.Feed.Click(w, f.ScreenOf(enemy));
                Assert.Null(f.Select.SelectedSquad);
                Assert.Null(w.Run(() => sword.DestinationObject));
                break;

            case Gesture.HoldOnSquadAndCircle:
            {
                // Press on the squad, wait past the tap threshold, then sweep a quarter turn around it.
                var centre = f.ScreenOf(sword);
                var r = 80f;
                // Pressed 6 pixels from the centre, close enough to hit the squad and on the side
                // where the sweep starts.
                f.Feed.MoveTo(centre + new Vector2(0, 6));
                f.Feed.Press();
                w.Step(0.4);
                // The facing display must be up after the hold and before the sweep, and gone
                // again after the release.
                Assert.True(w.Run(() => SquadUI.Of(sword)!.TargetUICanvas));
                for (int i = 0; i <= 20; i++)
                {
                    // The angle runs from 0 to 90 degrees in 20 steps, so the offset goes from (0,
                    // 80) through about (57, 57) to (80, 0). A frame after each step lets the turn
                    // follow the path.
                    float a = i / 20f * MathF.PI / 2;
                    f.Feed.MoveTo(centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * r);
                    w.Frame(w.Options.FrameDelta);
                }
                // The camera must stay still while the squad is being turned, or the same movement
                // would pan the view; it is freed on release.
                Assert.True(w.Run(() => f.Camera.SceneObject.GetComponent<Korvas.Game.Ui.Battle.MultiplayerCameraController>()!.IsFrozen));
                f.Feed.Release();
                w.Frame(w.Options.FrameDelta);
                // A quarter turn clockwise on the screen turns the facing a quarter turn clockwise seen from above.
                float swept = MathUtil.DeltaAngle(MathUtil.YawOf(Facing.Forward(startRotation)), MathUtil.YawOf(Facing.Forward(w.Run(() => sword.TargetRotation))));
                // Leaves 20 degrees either way around the 90 that were swept.
                Assert.InRange(swept, 70f, 110f);
                Assert.False(w.Run(() => SquadUI.Of(sword)!.TargetUICanvas));
                Assert.Same(sword, f.Select.SelectedSquad);
                Assert.False(w.Run(() => f.Camera.SceneObject.GetComponent<Korvas.Game.Ui.Battle.MultiplayerCameraController>()!.IsFrozen));
                break;
            }

            case Gesture.DragOnGround:
            {
                // Send it, then keep the button down and swing the facing at the destination.
                var g = f.Screen(ground);
                f.Feed.MoveTo(g);
                f.Feed.Press();
                // Holding past the tap time gives the move order while the button is still down,
                // which the next check confirms.
                w.Step(0.4);
                Assert.Same(w.Run(() => sword.TargetPointObject), w.Run(() => sword.DestinationObject));
                // Read after the order, which already sets a facing, so the final check measures
                // the drag alone.
                var before = w.Run(() => sword.TargetRotation);
                for (int i = 1; i <= 10; i++)
                {
                    // Moves away from the destination in steps of 12 pixels up to 120; the later
                    // move to (120, 120) swings the direction by 45 degrees.
                    f.Feed.MoveTo(g + new Vector2(0, 12 * i));
                    w.Frame(w.Options.FrameDelta);
                }
                f.Feed.MoveTo(g + new Vector2(120, 120));
                w.Frame(w.Options.FrameDelta);
                f.Feed.Release();
                w.Frame(w.Options.FrameDelta);
                Assert.True(Facing.Angle(before, w.Run(() => sword.TargetRotation)) > 10f);
                // Letting go confirms the order, which clears the selection; the right-button drag
                // below keeps it.
                Assert.Null(f.Select.SelectedSquad);
                break;
            }

            case Gesture.RightClickEnemy:
                f.Feed.Click(w, f.ScreenOf(enemy), PointerButton.Right);
                Assert.Same(enemy.SceneObject, w.Run(() => sword.DestinationObject));
                Assert.Null(f.Select.SelectedSquad);
                break;

            case Gesture.RightDrag:
            {
                var at = f.Screen(f.GroundAhead(5));
                // Drags 180 pixels sideways over half a second, starting on open ground 5 m ahead
                // of the squad.
                f.Feed.Drag(w, at, at + new Vector2(180, 0), 0.5, PointerButton.Right);
                // Rightwards turns clockwise as the player sees it; the squad stays selected.
                var turned = w.Run(() => sword.TargetRotation);
                float yaw = MathUtil.DeltaAngle(MathUtil.YawOf(Facing.Forward(startRotation)), MathUtil.YawOf(Facing.Forward(turned)));
                Assert.True(yaw > 30f, $"turned {yaw}");
                Assert.Same(sword, f.Select.SelectedSquad);
                // Turning with the right button must not also send the squad anywhere.
                Assert.Null(w.Run(() => sword.DestinationObject));
                break;
            }

            case Gesture.ClickTabletButtonOverGround:
            {
                // The button lies over the battlefield, so a click that passed through it would
                // give a move order. The checks below want no destination, the same selection and
                // only the wider gap.
                var button = w.Run(() => f.Tablet.ButtonGapWide.RectTransform.ScreenRect.Center);
                f.Feed.Click(w, button);
                Assert.Null(w.Run(() => sword.DestinationObject));
                Assert.Same(sword, f.Select.SelectedSquad);
                Assert.Equal(Korvas.Game.Content.FightData.SoldierGap.Big, w.Run(() => sword.SoldierGap));
                break;
            }

            case Gesture.ShiftClickSecondSquad:
                // Shift is held just for the second squad's click, then released so that the
                // ground click is an ordinary order to both.
                f.Feed.KeyDown(Key.LeftShift);
                f.Feed.Click(w, f.ScreenOf(archers));
                f.Feed.KeyUp(Key.LeftShift);
                // The order of the list matters: the squad chosen first stays first.
                Assert.Equal(new[] { sword, archers }, f.Select.SelectedSquads);
                f.Feed.Click(w, f.Screen(ground));
                Assert.NotNull(w.Run(() => sword.DestinationObject));
                Assert.NotNull(w.Run(() => archers.DestinationObject));
                break;

            case Gesture.ClickSecondSquad:
                f.Feed.Click(w, f.ScreenOf(archers));
                // Without Shift the new squad replaces the old one rather than joining it.
                Assert.Equal(new[] { archers }, f.Select.SelectedSquads);
                break;

            case Gesture.TwoFingerPinch:
            {
                var a = f.ScreenOf(sword);
                // Both fingers land 30 pixels either side of the squad and spread to 60, doubling
                // the distance from 60 to 120. Neither touch may count as a tap on the squad.
                f.Feed.TouchDown(0, a - new Vector2(30, 0));
                f.Feed.TouchDown(1, a + new Vector2(30, 0));
                w.Frame(w.Options.FrameDelta);
                f.Feed.TouchMove(0, a - new Vector2(60, 0));
                f.Feed.TouchMove(1, a + new Vector2(60, 0));
                w.Frame(w.Options.FrameDelta);
                f.Feed.TouchUp(0);
                f.Feed.TouchUp(1);
                w.Frame(w.Options.FrameDelta);
                Assert.Null(f.Select.SelectedSquad);
                break;
            }
        }
        // Reached after every gesture, so an error logged by the world fails the case even when
        // its own checks pass.
        Assert.Equal(0, w.ErrorCount);
    }

    [Fact]
    public void Keys_pick_squads_raise_shields_and_open_the_pause_menu()
    {
        using var f = new BattleInputFixture();
        var w = f.World;
        // Number keys follow the order of the player's squads, so 2 picks the second one.
        f.Feed.TapKey(w, Key.Digit2);
        Assert.Same(f.Own[1], f.Select.SelectedSquad);
        f.Feed.TapKey(w, Key.Digit1);
        Assert.Same(f.Own[0], f.Select.SelectedSquad);
        // Space works as a switch on the selected squad: the first tap raises the shields and the
        // second lowers them.
        f.Feed.TapKey(w, Key.Space);
        w.Step(0.1);
        Assert.True(w.Run(() => f.Own[0].Shields.IsShieldRaised));
        f.Feed.TapKey(w, Key.Space);
        w.Step(0.1);
        Assert.False(w.Run(() => f.Own[0].Shields.IsShieldRaised));

        f.Feed.TapKey(w, Key.Escape);
        var hud = w.Run(() => BattleHud.Instance)!;
        Assert.True(hud.IsMenuShown);
        // Opening the menu also drops the selection, so the next check can tell whether a number
        // key got through.
        Assert.Null(f.Select.SelectedSquad);
        // While paused the number keys do nothing; Esc closes the menu again.
        f.Feed.TapKey(w, Key.Digit1);
        Assert.Null(f.Select.SelectedSquad);
        f.Feed.TapKey(w, Key.Escape);
        w.Step(0.2);
        Assert.False(hud.IsMenuShown);
    }

    [Fact]
    public void A_surrendered_enemy_is_not_attacked_and_the_selection_stays()
    {
        using var f = new BattleInputFixture();
        var w = f.World;
        var enemy = f.Enemy;
        // Set before either click, so the enemy has already surrendered when the attack is tried.
        w.Run(() => enemy.Surrender.IsSurrendered = true);
        f.Feed.Click(w, f.ScreenOf(f.Own[0]));
        f.Feed.Click(w, f.ScreenOf(enemy));
        Assert.Same(f.Own[0], f.Select.SelectedSquad);
        Assert.Null(w.Run(() => f.Own[0].DestinationObject));
    }
}
