using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Game.Cameras;
using Korvas.Game.Input;
using Korvas.Game.Screens.Settings;

namespace Korvas.Game.Tests.Input;

/// <summary>The desktop's additions: the selection box, control groups and Tab, each as the keys and mouse give them.</summary>
public class DesktopCommandTests
{
    public enum Input
    {
        CtrlDragAroundBoth, CtrlDragAroundNone, ShiftCtrlDragAddsTheOther, ClassicDragFromGround, ClassicClickOnGroundMoves, PlainDragOnGroundPansInTouchScheme,
        CtrlDigitThenDigitSelectsTheGroup, DigitTwiceLooksAtTheGroup, DigitWithoutAGroupPicksByPlace, TabStepsThroughOwnSquads,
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
        var a = f.ScreenOf(sword);
        var b = f.ScreenOf(archers);
        var lo = Vector2.Min(a, b) - new Vector2(40, 40);
        var hi = Vector2.Max(a, b) + new Vector2(40, 40);
        var camera = w.Run(() => CamerasManager.Instance!.BattleController!);
        switch (input)
        {
            case Input.CtrlDragAroundBoth:
                f.Feed.KeyDown(Key.LeftControl);
                f.Feed.Drag(w, lo, hi, 0.3);
                f.Feed.KeyUp(Key.LeftControl);
                Assert.Equal(new[] { sword, archers }.ToHashSet(), f.Select.SelectedSquads.ToHashSet());
                Assert.Null(w.Run(() => sword.destinationObject));
                break;
            case Input.CtrlDragAroundNone:
            {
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
                Assert.Equal(new[] { sword, archers }, f.Select.SelectedSquads);
                break;
            case Input.ClassicDragFromGround:
            {
                Classic(w);
                var before = w.Run(() => camera.Transform.Position);
                f.Feed.Drag(w, lo, hi, 0.3);
                Assert.Equal(2, f.Select.SelectedSquads.Count);
                Assert.Equal(before, w.Run(() => camera.Transform.Position));
                break;
            }
            case Input.ClassicClickOnGroundMoves:
                Classic(w);
                f.Feed.Click(w, a);
                f.Feed.Click(w, f.Screen(f.GroundAhead(20)));
                Assert.Same(w.Run(() => sword.targetPoint), w.Run(() => sword.destinationObject));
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
                f.Feed.Click(w, a);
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
                w.Run(() => camera.Transform.Position += new Vector3(0, 0, 40));
                w.Step(0.5);
                f.Feed.TapKey(w, Key.Digit2);
                var still = w.Run(() => camera.Transform.Position);
                f.Feed.TapKey(w, Key.Digit2);
                Assert.NotEqual(still, w.Run(() => camera.Transform.Position));
                // The squad is in the middle of the view now.
                var centre = w.Run(() => f.Camera.PixelSize / 2);
                Assert.True(Vector2.Distance(f.ScreenOf(sword), centre) < 60, $"{f.ScreenOf(sword)} vs {centre}");
                break;
            }
            case Input.DigitWithoutAGroupPicksByPlace:
                f.Feed.TapKey(w, Key.Digit2);
                Assert.Equal(new[] { archers }, f.Select.SelectedSquads);
                break;
            case Input.TabStepsThroughOwnSquads:
                f.Feed.TapKey(w, Key.Tab);
                Assert.Same(sword, f.Select.selectedSquad);
                f.Feed.TapKey(w, Key.Tab);
                Assert.Same(archers, f.Select.selectedSquad);
                f.Feed.TapKey(w, Key.Tab);
                Assert.Same(sword, f.Select.selectedSquad);
                break;
        }
        Assert.Equal(0, w.ErrorCount);
    }

    private static void Classic(World w)
    {
        var store = new GameSettingsStore(Path.Combine(Path.GetTempPath(), "korvas-classic-" + Guid.NewGuid().ToString("N")));
        var s = store.Current.Clone();
        s.ClassicScheme = true;
        store.Apply(s);
        w.Run(() => w.Singletons.Set(store));
    }
}
