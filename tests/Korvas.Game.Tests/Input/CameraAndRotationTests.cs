/*
 * Checks the battle camera's zoom, pan, tilt, framing and freeze, the switch between the menu and
 * battle cameras, the range rings, and the angle used to turn a marker. Each test builds its own
 * World, so no state passes from one to the next. The pan, zoom and tilt tests set limits first
 * and then hand numbers straight to the controller's Move. The freeze test sends a drag through an
 * input feed and InputSystem instead, so the whole path from pointer to camera is covered.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Game.Content;
using Korvas.Game.Ui.Battle;

namespace Korvas.Game.Tests.Input;

public class CameraAndRotationTests
{
    /// <summary>
    /// The start at X 100, Z 0 and the given height is what the expected positions elsewhere are
    /// counted from, so changing it changes them too.
    /// </summary>
    private static (World World, MultiplayerCameraController Controller) Camera(float height = 30)
    {
        var world = new World(new WorldOptions { ThrowOnError = true });
        var o = world.CreateObject("Battle Camera");
        o.Transform.Position = new Vector3(100, height, 0);
        o.AddComponent<Korvas.Engine.Input.Camera>();
        return (world, o.AddComponent<MultiplayerCameraController>());
    }

    /// <summary>
    /// A pinch of 1.25 takes a quarter off 30 m and gives 22.5, where dividing by the pinch would
    /// give 24. The 0.5 row stops at the 40 m ceiling, and the third row stops at the floor of 15
    /// passed as roadMin, since half of 20 would be 10. A pinch of 1 leaves the height alone.
    /// </summary>
    [Theory]
    [InlineData(30f, 1.25f, null, 22.5f)]
    [InlineData(30f, 0.5f, null, 40f)]
    [InlineData(20f, 1.5f, 15, 15f)]
    [InlineData(30f, 1f, null, 30f)]
    public void A_pinch_changes_the_height_within_the_limits(float height, float pinch, int? roadMin, float expected)
    {
        var (world, c) = Camera(height);
        // The first pair bounds Z and the second bounds X, then comes the lowest height. All four
        // bounds are plain numbers, so a swapped pair would still compile.
        c.SetLimits(-80, 80, -60, 120, roadMin);
        world.Run(() => c.Move(Vector3.Zero, pinch, true, 1 / 60f));
        Assert.Equal(expected, c.Transform.Position.Y, 3);
    }

    /// <summary>
    /// On every map and side the plan opens with the placement area in the part of the screen the
    /// plan's panels leave open, and no pan or zoom shows ground beyond the map's edge.
    /// </summary>
    [Theory]
    [InlineData("Road", false)]
    [InlineData("Road", true)]
    [InlineData("OldCastle", false)]
    [InlineData("OldCastle", true)]
    [InlineData("Fermopyle", false)]
    [InlineData("Fermopyle", true)]
    [InlineData("Hillfort", false)]
    [InlineData("Hillfort", true)]
    public void The_plan_frames_the_placement_area_clear_of_the_panels_and_the_view_stays_on_the_map(string mapName, bool top)
    {
        var map = Korvas.Game.Content.MapCatalogue.LoadDefault().All.Single(m => m.Map == mapName);
        var (world, c) = Camera();
        var framing = map.Camera(top);
        var camera = c.GetComponent<Korvas.Engine.Input.Camera>()!;
        // The field of view decides where a ground point falls on the screen, so it is set before
        // the area is framed and its corners are projected.
        camera.FieldOfView = CamerasManager.BattleFieldOfView;
        world.Run(() =>
        {
            c.Transform.Position = framing.Position;
            c.Transform.EulerAngles = framing.EulerAngles;
            c.SetLimits(framing.LimitZmin, framing.LimitZmax, framing.LimitXmin, framing.LimitXmax, framing.LimitYmin);
            c.SetGround(map.GroundCenter, map.GroundSize);
            var area = map.Placement(top);
            // Framing comes after the pose, the limits and the ground are set, so the corners
            // below are measured on the view a player would get with them in force.
            c.FrameArea(area.Center, area.Footprint);
            var open = MultiplayerCameraController.PlanOpenView(camera.PixelSize);
            var ready = MultiplayerCameraController.PlanReadyButton(camera.PixelSize);
            // Footprint is a size on the ground: its X runs along world X and its Y along world Z.
            // Corner (-1, 1) is therefore the centre moved by -h.X in X and +h.Y in Z.
            var h = area.Footprint / 2;
            foreach (var (dx, dz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                var sp = camera.WorldToScreenPoint(area.Center + new Vector3(dx * h.X, 0, dz * h.Y));
                // Z must be positive because a point behind the camera can still project to X and
                // Y inside the open view. The ready button is tested separately from the open
                // rectangle, so a corner hidden under it fails too.
                Assert.True(sp.Z > 0 && open.Contains(new Vector2(sp.X, sp.Y)) && !ready.Contains(new Vector2(sp.X, sp.Y)), $"corner ({dx}, {dz}) at {sp}, open view {open}, camera {c.Transform.Position}");
            }
        });

        // Panned and zoomed hard every way, the lower half of the view stays on the ground.
        var size = camera.PixelSize;
        // The camera is not reset between entries, so each push starts from the limit the one
        // before reached. Pinch 0.5 raises the camera, 1.5 lowers it and 1 keeps its height.
        foreach (var (pan, pinch) in new[] { (new Vector3(400, 0, 0), 1f), (new Vector3(-400, 0, 0), 1f), (new Vector3(0, 0, 400), 0.5f), (new Vector3(0, 0, -400), 1.5f), (new Vector3(300, 0, 300), 1.5f) })
        {
            for (int i = 0; i < 10; i++) world.Run(() => c.Move(pan, pinch, true, 1 / 60f));
            world.Run(() =>
            {
                // Four corners are enough. When all of them hit the plane, the ground seen between
                // them is a convex four-sided shape, so it lies inside the map's rectangle if its
                // corners do.
                foreach (var screen in new[] { Vector2.Zero, new Vector2(size.X, 0), new Vector2(0, size.Y / 2), new Vector2(size.X, size.Y / 2) })
                {
                    Assert.True(camera.ScreenToPlanePoint(screen, 0, out var g));
                    // GroundCenter.Y and GroundSize.Y are measured along world Z. The 0.01 allows
                    // for rounding when the view rests exactly on the edge.
                    Assert.True(g.X >= map.GroundCenter.X - map.GroundSize.X / 2 - 0.01f && g.X <= map.GroundCenter.X + map.GroundSize.X / 2 + 0.01f
                        && g.Z >= map.GroundCenter.Y - map.GroundSize.Y / 2 - 0.01f && g.Z <= map.GroundCenter.Y + map.GroundSize.Y / 2 + 0.01f,
                        $"after a pan by {pan}: screen {screen} shows {g}, camera {c.Transform.Position}");
                }
            });
        }
    }

    /// <summary>
    /// Takes the camera from its framed pitch of 50 at 30 m down to the 15 m floor, then up to the
    /// 40 m ceiling. The pitch has to come back to 50, so the framed value must survive the
    /// flattening, and the heading of 270 must hold throughout.
    /// </summary>
    [Fact]
    public void The_tilt_keeps_the_framing_above_thirty_metres_and_flattens_toward_the_horizon_below()
    {
        var (world, c) = Camera();
        c.Transform.EulerAngles = new Vector3(50, 270, 0);
        c.SetLimits(-80, 80, -60, 120, 15);
        Assert.Equal(50f, c.Transform.EulerAngles.X, 2);
        world.Run(() => c.Move(Vector3.Zero, 1.5f, true, 1 / 60f));
        Assert.Equal(15f, c.Transform.Position.Y, 3);
        Assert.Equal((MultiplayerCameraController.LowTilt, 270f), (c.Transform.EulerAngles.X, c.Transform.EulerAngles.Y), new AngleComparer());
        for (int i = 0; i < 3; i++) world.Run(() => c.Move(Vector3.Zero, 0.5f, true, 1 / 60f));
        Assert.Equal(40f, c.Transform.Position.Y, 3);
        Assert.Equal((50f, 270f), (c.Transform.EulerAngles.X, c.Transform.EulerAngles.Y), new AngleComparer());
        // Between, it falls steadily with the height.
        float last = 90;
        for (float h = 30; h >= 15; h -= 1)
        {
            float t = MultiplayerCameraController.TiltAt(h, 50);
            Assert.True(t <= last && t >= MultiplayerCameraController.LowTilt, $"tilt {t} at {h} m");
            last = t;
        }
        // A camera framed flatter than that is left as framed.
        Assert.Equal(10f, MultiplayerCameraController.TiltAt(15, 10));
    }

    /// <summary>
    /// Compares pitch and heading within 0.05 degrees, because plain tuple equality would fail on
    /// rounding. It does not wrap at 360, so 359.99 and 0.01 count as different; the heading of 270
    /// used here is well away from that.
    /// </summary>
    private sealed class AngleComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.05f && MathF.Abs(a.Item2 - b.Item2) < 0.05f;
        /// <summary>
        /// Two pairs that count as equal may differ in their bits, so a hash of the values could
        /// break the rule that equal items share a hash. A constant keeps it.
        /// </summary>
        public int GetHashCode((float, float) a) => 0;
    }

    /// <summary>
    /// The pan is subtracted: from (100, 30, 0), a pan of (2, 0, -3) gives (98, 30, 3). The next
    /// would reach X 148 and is held at 110, compared without tolerance.
    /// </summary>
    [Fact]
    public void A_pan_moves_against_the_finger_and_stops_exactly_at_a_limit()
    {
        var (world, c) = Camera();
        c.SetLimits(-75, 75, -60, 110, null);
        world.Run(() => c.Move(new Vector3(2, 0, -3), 1, true, 1 / 60f));
        Assert.Equal(new Vector3(98, 30, 3), c.Transform.Position);
        world.Run(() => c.Move(new Vector3(-50, 0, 0), 1, true, 1 / 60f));
        Assert.Equal(110f, c.Transform.Position.X);
    }

    [Fact]
    public void A_frozen_camera_loses_the_motion_and_does_not_jump_when_unfrozen()
    {
        var feed = new TestInputFeed();
        var (world, c) = Camera();
        world.AddSystem(new InputSystem(feed));
        c.FreezeCamera();
        var start = c.Transform.Position;
        feed.Drag(world, new Vector2(600, 300), new Vector2(700, 300), 0.3);
        Assert.Equal(start, c.Transform.Position);
        c.UnfreezeCamera();
        // Time passes with no new input, so motion stored up during the freeze would show here as
        // a jump.
        world.Step(0.2);
        Assert.Equal(start, c.Transform.Position);
        // The same drag as before now moves the camera, which proves that the freeze held it
        // earlier and not a drag too weak to count.
        feed.Drag(world, new Vector2(600, 300), new Vector2(700, 300), 0.3);
        Assert.NotEqual(start, c.Transform.Position);
    }

    /// <summary>
    /// There are 361 points because the last repeats the first to close the ring, leaving 360
    /// segments of one degree. A distance of 20 gives radii of 20 and 10.
    /// </summary>
    [Fact]
    public void The_range_rings_are_the_full_and_half_distance_a_tenth_above_the_origin()
    {
        var world = new World(new WorldOptions { ThrowOnError = true });
        var d = world.CreateObject("squad").AddComponent<CircleDrawer>();
        d.DrawCircles(20);
        Assert.Equal(361, d.LineRendererMax.Points.Length);
        Assert.All(d.LineRendererMax.Points, p => Assert.Equal(20f, new Vector2(p.X, p.Z).Length(), 3));
        Assert.All(d.LineRendererHalf.Points, p => Assert.Equal(10f, new Vector2(p.X, p.Z).Length(), 3));
        Assert.All(d.LineRendererMax.Points, p => Assert.Equal(0.1f, p.Y));
        Assert.Equal(d.LineRendererMax.Points[0].X, d.LineRendererMax.Points[360].X, 3);
        Assert.Equal((0.15f, 0.25f, 0.25f, 0.1f), (d.LineRendererMax.Width, d.LineRendererMax.Opacity, d.LineRendererHalf.Width, d.LineRendererHalf.Opacity));
    }

    [Theory]
    [InlineData(1, 0, 2, 0, 0)]      // straight away from the marker: no sweep
    [InlineData(0, 1, 1, 0, 90)]     // a quarter turn from +Z to +X
    [InlineData(1, 0, 0, 1, -90)]
    [InlineData(0, 0, 1, 0, 0)]      // a finger on the marker itself
    public void The_sweep_about_up_is_the_angle_between_the_finger_vectors(float fx, float fz, float tx, float tz, float expected)
    {
        // The second vector is raised by 5 to show that height is ignored: in the first row the
        // full angle in space would be about 68 degrees, not 0. In the last row a zero vector has
        // no direction, and the answer must still be 0 and not NaN.
        Assert.Equal(expected, CustomRotate.SignedAngleAboutUp(new Vector3(fx, 0, fz), new Vector3(tx, 5, tz)), 3);
    }

    /// <summary>
    /// The feed is given no events, so Logic must return false, leave the marker's rotation exactly
    /// as it was and keep no rotation for later frames.
    /// </summary>
    [Fact]
    public void With_no_finger_the_turn_changes_nothing()
    {
        var world = new World(new WorldOptions { ThrowOnError = true });
        var input = world.AddSystem(new InputSystem(new TestInputFeed()));
        var cam = world.CreateObject("cam").AddComponent<Korvas.Engine.Input.Camera>();
        var marker = world.CreateObject("marker").Transform;
        var r = new CustomRotate();
        var before = marker.Rotation;
        Assert.False(world.Run(() => r.Logic(marker, cam, input, 1 / 60f)));
        Assert.Equal(before, marker.Rotation);
        Assert.Equal(Quaternion.Identity, r.RemainingRotation);
    }

    [Fact]
    public void Without_a_battle_camera_the_switch_is_reported_and_a_second_return_to_the_menus_is_harmless()
    {
        var world = new World(new WorldOptions { ThrowOnError = true });
        var cameras = world.Run(() => world.CreateObject("cameras").AddComponent<CamerasManager>());
        world.Step(0.05);
        // No battle camera exists yet. The call must return normally, leave a record among the
        // recent reports and keep the battle camera inactive.
        world.Run(() => cameras.ChangeToBattleCamera());
        Assert.Contains(Korvas.Game.Telemetry.CrashReportManager.Of(world).Recent, r => r.StartsWith("BattlePlanStateNoBattleCamera", StringComparison.Ordinal));
        Assert.False(cameras.IsBattleCameraActive);

        var o = world.Run(() => world.CreateObject(Korvas.Game.Content.MapSceneBuilder.BattleCameraName));
        // The object is found by its scene and needs dressing before the switch, after which
        // BattleController is set.
        world.Run(() => cameras.DressBattleCamera(o.Scene!));
        world.Run(() => cameras.ChangeToBattleCamera());
        Assert.True(cameras.IsBattleCameraActive);
        Assert.NotNull(cameras.BattleController);
        // The battle camera is destroyed while it is the active one, so both returns to the entry
        // camera must cope with it being gone.
        world.Run(() => world.Destroy(o));
        world.Step(0.05);
        world.Run(() => { cameras.ChangeToEntryCamera(); cameras.ChangeToEntryCamera(); });
        Assert.False(cameras.IsBattleCameraActive);
    }
}
