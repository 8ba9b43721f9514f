using System.Numerics;
using Korvas.Desktop.Rendering;
using Korvas.Engine;
using Korvas.Engine.Input;

namespace Korvas.Desktop.Tests;

public sealed class RenderingGeometryTests
{
    // Back faces are culled, so a triangle wound the wrong way is a hole in the model.
    private static void AssertFacesOutward(MeshBuilder m, Vector3 centre)
    {
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Positions[t * 3]; var b = m.Positions[t * 3 + 1]; var c = m.Positions[t * 3 + 2];
            var wound = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(wound, (a + b + c) / 3 - centre) > 0, $"triangle {t} faces inward");
            Assert.True(Vector3.Distance(wound, m.Normals[t * 3]) < 1e-4f, $"triangle {t}'s normal disagrees with its winding");
        }
    }

    [Fact]
    public void Boxes_and_diamonds_are_closed_and_wound_outward()
    {
        var centre = new Vector3(1, 2, 3);
        var turned = new MeshBuilder();
        turned.Box(centre, new Vector3(0.5f, 2f, 1f), default, Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f));
        Assert.Equal(12, turned.TriangleCount);
        AssertFacesOutward(turned, centre);

        var head = new MeshBuilder();
        head.Diamond(centre, 0.2f, 0.4f, default);
        Assert.Equal(8, head.TriangleCount);
        AssertFacesOutward(head, centre);
    }

    [Theory]
    [InlineData(FigureKind.Swordsman)]
    [InlineData(FigureKind.Archer)]
    [InlineData(FigureKind.Horseman)]
    public void Soldier_models_are_low_poly_stand_on_the_ground_and_face_forward(FigureKind kind)
    {
        var m = SoldierModels.Build(kind);
        Assert.InRange(m.TriangleCount, 20, 120);
        float minY = m.Positions.Min(p => p.Y), maxY = m.Positions.Max(p => p.Y);
        Assert.InRange(minY, -0.01f, 0.01f);
        Assert.InRange(maxY, 1.6f, 2.6f);
        // Weapons and the horse's head reach further forward (+Z) than back.
        Assert.True(m.Positions.Max(p => p.Z) > -m.Positions.Min(p => p.Z));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f)]
    public void Instance_matrix_places_turns_and_carries_colour_in_the_bottom_row(float yaw, float fx, float fz)
    {
        var f = new FigureInstance(new Vector3(5, 0, -7), yaw, FigureKind.Archer, new Vector3(0.2f, 0.4f, 1.5f), 0.25f);
        var m = FigureRenderer.InstanceMatrix(in f);

        // The window library's layout is the transpose of System.Numerics': column vectors, translation in the last column.
        static Vector3 Apply(Matrix4x4 r, Vector3 v) => new(
            r.M11 * v.X + r.M12 * v.Y + r.M13 * v.Z + r.M14,
            r.M21 * v.X + r.M22 * v.Y + r.M23 * v.Z + r.M24,
            r.M31 * v.X + r.M32 * v.Y + r.M33 * v.Z + r.M34);
        Assert.True(Vector3.Distance(new Vector3(5, 0, -7), Apply(m, Vector3.Zero)) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(5 + fx, 0, -7 + fz), Apply(m, Vector3.UnitZ)) < 1e-5f);
        Assert.Equal(new Vector4(0.2f, 0.4f, 1f, 0.25f), new Vector4(m.M41, m.M42, m.M43, m.M44));
    }

    [Fact]
    public void Rigid_and_posed_figures_pack_their_instances_alike()
    {
        var f = new FigureInstance(new Vector3(3, 0.5f, -2), 37f, FigureKind.Horseman, new Vector3(0.9f, 0.1f, 0.3f), 0.6f);
        var packed = InstanceBatch.Pack(Matrix4x4.CreateRotationY(37f * MathF.PI / 180f) * Matrix4x4.CreateTranslation(f.Position), f.Colour, f.Alpha);
        var rigid = FigureRenderer.InstanceMatrix(in f);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(rigid[r, c], packed[r, c], 1e-5f);
    }

    [Fact]
    public void The_battle_is_drawn_where_the_engine_camera_picks()
    {
        // A click is turned into a world point by the engine's camera; the drawing must put that point under the pointer.
        using var world = new World(new WorldOptions { ThrowOnError = true });
        world.Run(() =>
        {
            var eye = new Vector3(4, 30, -26);
            var drawn = BattleCamera.LookingAt(eye, new Vector3(-2, 0, 5), 50f);
            var picker = world.CreateObject("camera").AddComponent<Camera>();
            picker.Transform.Position = drawn.Position;
            picker.Transform.Rotation = drawn.Rotation;
            picker.FieldOfView = drawn.FieldOfView;

            Assert.Equal(drawn, BattleCamera.From(picker));
            var size = picker.PixelSize;
            foreach (var point in new[] { new Vector3(-2, 0, 5), new Vector3(15, 0, 0), new Vector3(-20, 3, 30), new Vector3(0, 0, -10) })
            {
                var expected = picker.WorldToScreenPoint(point);
                var actual = drawn.WorldToScreen(point, size);
                Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), actual) < 0.5f, $"{point}: engine {expected}, drawn {actual}");
            }
            // +X is on the right of the screen for a camera looking along +Z.
            var ahead = BattleCamera.LookingAt(new Vector3(0, 10, -10), Vector3.Zero);
            Assert.True(ahead.WorldToScreen(new Vector3(5, 0, 0), size).X > size.X / 2);
        });
    }

    [Fact]
    public void The_sky_is_painted_only_where_the_field_leaves_the_top_of_the_screen_uncovered()
    {
        var field = new FieldLayout(140, 100, Vector3.One, []);
        var level = BattleCamera.LookingAt(new Vector3(0, 2, -60), new Vector3(0, 2, 0));
        Assert.InRange(BattleView.HorizonRow(level, 720), 358, 364);
        // The far edge, 110 m off and 2 m below the eye, lies a little under the horizon.
        Assert.InRange(BattleView.SkyRows(level, field, 1280, 720), 365, 400);

        // The battle camera's start looks down 50°: ground to the top of the screen.
        var battle = BattleCamera.LookingAt(new Vector3(0, 30, -29), new Vector3(0, 0, -4));
        Assert.Equal(0, BattleView.HorizonRow(battle, 720));
        Assert.InRange(BattleView.SkyRows(battle, field, 1280, 720), 0, 1);

        // Seen whole from high up, the field's far edge is a band below the top.
        int rows = BattleView.SkyRows(BattleView.DefaultCamera(field), field, 1280, 720);
        Assert.InRange(rows, 40, 360);
        // Looking away from the field leaves the sky down to the horizon.
        var away = BattleCamera.LookingAt(new Vector3(0, 2, -60), new Vector3(0, 2, -120));
        Assert.InRange(BattleView.SkyRows(away, field, 1280, 720), 358, 364);
    }
}
