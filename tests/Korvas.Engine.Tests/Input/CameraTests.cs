/*
 * Checks the camera's conversions between screen pixels, rays and world points against numbers
 * worked out by hand. Battle builds a camera in the class's own world, and the tests feed it
 * pixels and compare the result with a physics hit, a plane at a given height, or the pixel they
 * started from. The pan test instead uses the world of an InputFixture, because it needs real
 * fingers as well as a camera. Pixel literals such as (640, 360) rely on the test screen starting
 * at 1280 by 720.
 */
using System.Numerics;
using Korvas.Engine.Input;
using Korvas.Engine.Physics;
using Korvas.Engine.Platform;

namespace Korvas.Engine.Tests.Input;

public class CameraTests : IDisposable
{
    private readonly World world = new(new WorldOptions { ThrowOnError = true });
    /// <summary>
    /// The cast gives access to the writable Width, which the minimised-window check sets to zero.
    /// </summary>
    private TestScreen Screen => (TestScreen)world.Platform.Screen;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Positive pitch tilts the view down, so -10 looks above the horizon. Yaw 0 faces +Z and yaw
    /// 90 faces +X.
    /// </summary>
    private Camera Battle(Vector3 position, float pitchDown, float yaw = 0) => world.Run(() =>
    {
        var o = world.CreateObject("Battle Camera");
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(pitchDown, yaw, 0));
        return o.AddComponent<Camera>();
    });

    [Fact]
    public void Ray_through_the_screen_centre_hits_the_ground_where_the_tilt_says()
    {
        // 30 m up, tilted 50° down, looking along +X: the centre lands 30 / tan 50° ahead.
        var cam = Battle(new Vector3(-40, 30, 5), 50, 90);
        var physics = PhysicsWorld.Of(world);
        world.Run(() => world.CreateObject("ground").AddComponent<GroundCollider>());
        world.Step(1 / 60.0);

        var ray = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.True(physics.Raycast(ray, float.PositiveInfinity, ~0, out var hit));
        // 30 / tan 50° is about 25.17, so the hit is expected near X = -14.83, with Z unchanged at
        // 5.
        float ahead = 30 / MathF.Tan(50 * MathUtil.Deg2Rad);
        Assert.Equal(-40 + ahead, hit.Point.X, 2);
        Assert.Equal(5f, hit.Point.Z, 2);
        Assert.Equal(0f, hit.Point.Y, 3);

        // The plane at height 0 coincides with the ground collider, so the pure geometry must
        // agree with the raycast.
        Assert.True(cam.ScreenToPlanePoint(new Vector2(Screen.Width / 2f, Screen.Height / 2f), 0, out var p));
        Assert.Equal(hit.Point.X, p.X, 2);

        // The top of the screen looks farther, the right of the screen looks toward -Z (right of +X).
        Assert.True(cam.ScreenToPlanePoint(new Vector2(Screen.Width / 2f, Screen.Height), 0, out var top));
        Assert.True(top.X > p.X);
        Assert.True(cam.ScreenToPlanePoint(new Vector2(Screen.Width, Screen.Height / 2f), 0, out var right));
        Assert.True(right.Z < p.Z);

        // Above the horizon the ray never meets the ground.
        var up = world.Run(() => Battle(new Vector3(0, 30, 0), -10));
        Assert.False(up.ScreenToPlanePoint(new Vector2(640, 360), 0, out _));
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(false, 1280, 720)]
    [InlineData(false, 200, 650)]
    [InlineData(true, 1000, 100)]
    [InlineData(true, 640, 360)]
    public void World_to_screen_inverts_screen_to_world(bool ortho, float sx, float sy)
    {
        var cam = Battle(new Vector3(3, 20, -7), 35, 20);
        cam.Orthographic = ortho;
        cam.OrthographicSize = 12;
        // The last argument is the depth, which WorldToScreenPoint must hand back in Z. From here
        // on the local named world hides the field.
        var world = cam.ScreenToWorldPoint(new Vector2(sx, sy), 25);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 1);
        Assert.Equal(sy, back.Y, 1);
        Assert.Equal(25f, back.Z, 2);

        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        // A point anywhere along a pixel's ray projects back to that pixel, in both projections.
        // Depth is not compared here.
        var onRay = cam.WorldToScreenPoint(ray.GetPoint(40));
        Assert.Equal(sx, onRay.X, 1);
        Assert.Equal(sy, onRay.Y, 1);
    }

    [Fact]
    public void Orthographic_top_down_maps_pixels_linearly_and_follows_the_screen_size()
    {
        var cam = Battle(new Vector3(10, 50, 10), 90);
        cam.Orthographic = true;
        cam.OrthographicSize = 36; // 72 m over 720 px: 0.1 m per pixel
        // 100 px right and 50 px up at 0.1 m per pixel are 10 m and 5 m, added to the camera's
        // (10, 10).
        Assert.True(cam.ScreenToPlanePoint(new Vector2(640 + 100, 360 + 50), 0, out var p));
        Assert.Equal(20f, p.X, 3);
        Assert.Equal(15f, p.Z, 3); // screen up is +Z when looking straight down from yaw 0

        Screen.Width = 0; // a minimised window must not divide by zero
        Assert.True(float.IsFinite(cam.ScreenPointToRay(new Vector2(5, 5)).Origin.X));
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.OrthographicSize = 0);
    }

    [Fact]
    public void A_finger_drag_converts_to_a_pan_on_the_ground_plane()
    {
        using var fx = new InputFixture();
        var input = fx.Input;
        var cam2 = fx.World.Run(() =>
        {
            var o = fx.World.CreateObject("cam");
            o.Transform.Position = new Vector3(0, 50, 0);
            o.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(90, 0, 0));
            var c = o.AddComponent<Camera>();
            c.Orthographic = true;
            c.OrthographicSize = 36; // 0.1 m per pixel of a 720-pixel screen
            return c;
        });
        fx.Feed.MoveTo(new Vector2(640, 360));
        fx.Feed.Press();
        // This frame creates the finger at the press point, so the next one has a position to
        // measure from.
        fx.Frame();
        fx.Feed.MoveTo(new Vector2(660, 330));
        fx.Frame();
        // The finger moves (20, -30) px, which at 0.1 m per pixel is (2, -3) m on the ground.
        var d = Gesture.PlaneDelta(input.Fingers, cam2);
        Assert.Equal(2f, d.X, 3);
        Assert.Equal(-3f, d.Z, 3);
        var f = input.Fingers[0];
        // The camera is 50 m up and looks straight down, so depth 50 lies on the ground plane and
        // both ways of measuring the pan must match.
        var w = f.GetWorldPosition(50, cam2) - f.GetLastWorldPosition(50, cam2);
        Assert.Equal(d.X, w.X, 3);
        // With no fingers the delta is zero, not NaN from averaging nothing.
        Assert.Equal(0f, Gesture.PlaneDelta(Array.Empty<Finger>(), cam2).Length());
    }
}
