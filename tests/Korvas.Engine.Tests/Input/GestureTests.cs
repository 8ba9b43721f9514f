/*
 * Checks the pan, pinch and twist values derived from the current fingers, both through the static
 * Gesture functions and through the InputSystem, which adds the wheel to the pinch. Each test
 * moves touches or the mouse on a scripted feed, runs a frame and reads that frame's change. The
 * neutral values are 1 for scale and 0 for twist and pan, so a caller multiplies scales and adds
 * the others over time.
 */
using System.Numerics;
using Korvas.Engine.Input;

namespace Korvas.Engine.Tests.Input;

public class GestureTests
{
    [Fact]
    public void Two_touches_give_pinch_scale_and_clockwise_twist()
    {
        using var fx = new InputFixture();
        var c = new Vector2(500, 400);
        fx.Feed.TouchDown(1, c + new Vector2(-50, 0));
        fx.Feed.TouchDown(2, c + new Vector2(50, 0));
        fx.Frame();
        // In the frame of the touch there is no earlier distance to compare with, so the scale is
        // neutral.
        Assert.Equal(1f, fx.Input.GetPinchScale(fx.Input.Fingers));

        // Spread from 100 to 125 apart about the same centre.
        fx.Feed.TouchMove(1, c + new Vector2(-62.5f, 0));
        fx.Feed.TouchMove(2, c + new Vector2(62.5f, 0));
        fx.Frame();
        // 125 / 100 = 1.25. The centre stays put, so there is neither twist nor pan.
        Assert.Equal(1.25f, fx.Input.GetPinchScale(fx.Input.Fingers), 4);
        Assert.Equal(0f, fx.Input.GetTwistDegrees(fx.Input.Fingers), 3);
        Assert.Equal(Vector2.Zero, Gesture.ScreenDelta(fx.Input.Fingers));

        // Turn the pair 30° clockwise on screen (Y is up): the right finger goes down.
        float a = 30 * MathUtil.Deg2Rad;
        // The arm is about (54.1, -31.25), still 62.5 long. With the distance unchanged the pinch
        // stays at 1 while the pair turns.
        var arm = new Vector2(MathF.Cos(a), -MathF.Sin(a)) * 62.5f;
        fx.Feed.TouchMove(1, c - arm);
        fx.Feed.TouchMove(2, c + arm);
        fx.Frame();
        Assert.Equal(30f, fx.Input.GetTwistDegrees(fx.Input.Fingers), 3);
        Assert.Equal(1f, fx.Input.GetPinchScale(fx.Input.Fingers), 4);

        // Both fingers moving together is a pan of the centre, nothing else.
        fx.Feed.TouchMove(1, c - arm + new Vector2(20, 10));
        fx.Feed.TouchMove(2, c + arm + new Vector2(20, 10));
        fx.Frame();
        // Values are relative to the previous frame, so the earlier spread and turn no longer
        // show.
        Assert.Equal(new Vector2(20, 10), Gesture.ScreenDelta(fx.Input.Fingers));
        Assert.Equal(1f, fx.Input.GetPinchScale(fx.Input.Fingers), 4);
        Assert.Equal(0f, fx.Input.GetTwistDegrees(fx.Input.Fingers), 3);
    }

    [Fact]
    public void One_finger_has_no_pinch_or_twist()
    {
        using var fx = new InputFixture();
        fx.Feed.TouchDown(1, new Vector2(0, 0));
        fx.Frame();
        fx.Feed.TouchMove(1, new Vector2(40, 40));
        fx.Frame();
        // Scale and angle need two points. A lone finger gives the neutral values and can still
        // pan.
        Assert.Equal(1f, Gesture.PinchScale(fx.Input.Fingers));
        Assert.Equal(0f, Gesture.TwistDegrees(fx.Input.Fingers));
        Assert.Equal(new Vector2(40, 40), Gesture.ScreenDelta(fx.Input.Fingers));
    }

    [Fact]
    public void Right_drag_is_a_pure_twist_about_the_press_point()
    {
        using var fx = new InputFixture(new InputSettings { TwistDegreesPerPixel = 0.5f });
        var at = new Vector2(300, 300);
        fx.Feed.MoveTo(at);
        fx.Feed.Press(PointerButton.Right);
        fx.Frame();
        float twist = 0, pinch = 1;
        var pan = Vector2.Zero;
        // Each frame moves 5 px sideways, which at 0.5° per pixel adds 2.5°; twelve frames make
        // the expected 30°.
        for (int i = 1; i <= 12; i++)
        {
            fx.Feed.MoveTo(at + new Vector2(5 * i, 3 * i)); // vertical movement is ignored
            fx.Frame();
            twist += fx.Input.GetTwistDegrees(fx.Input.Fingers);
            pinch *= fx.Input.GetPinchScale(fx.Input.Fingers);
            pan += Gesture.ScreenDelta(fx.Input.Fingers);
        }
        Assert.Equal(30f, twist, 3);
        Assert.Equal(1f, pinch, 4);
        Assert.True(pan.Length() < 1e-3f);
        Assert.All(fx.Input.Fingers, f => Assert.Equal(FingerSource.MouseTwist, f.Source));
        Assert.Equal(at, Gesture.ScreenCenter(fx.Input.Fingers));
    }

    [Fact]
    public void Wheel_pinches_only_off_the_interface()
    {
        using var fx = new InputFixture(new InputSettings { WheelPinchStep = 0.1f });
        fx.Input.Interface = new RectInterface(0, 0, 100, 100);
        fx.Feed.MoveTo(new Vector2(500, 500));
        fx.Feed.Scroll(1);
        fx.Frame();
        // The wheel gives a pinch with no finger down; one notch multiplies by 1 + 0.1.
        Assert.Equal(1.1f, fx.Input.GetPinchScale(fx.Input.Fingers), 4);
        Assert.Equal(1f, fx.Input.GetPinchScale(fx.Input.Fingers, includeWheel: false));
        // A notch counts for one frame, so without new scrolling the scale returns to 1.
        fx.Frame();
        Assert.Equal(1f, fx.Input.GetPinchScale(fx.Input.Fingers));

        fx.Feed.Scroll(-2);
        fx.Frame();
        // Notches compound: two steps back are 1 / (1.1 × 1.1) = 1 / 1.21, the exact inverse of
        // two steps forward.
        Assert.Equal(1f / 1.21f, fx.Input.GetPinchScale(fx.Input.Fingers), 4);

        fx.Feed.MoveTo(new Vector2(50, 50));
        // The pointer is now inside the rectangle, so the same notch belongs to the interface and
        // must not zoom.
        fx.Feed.Scroll(1);
        fx.Frame();
        Assert.Equal(1f, fx.Input.GetPinchScale(fx.Input.Fingers));
        Assert.True(fx.Input.PointerOverInterface);
    }
}
