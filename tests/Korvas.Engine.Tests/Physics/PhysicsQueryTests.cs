/*
 * Checks overlap queries, raycasts, refused input and layer names of a PhysicsWorld against one
 * small scene. The constructor places a trigger sphere at the origin, a turned box at x = 5 and a
 * ground, puts them on different layers, and steps the world once before any query is asked. xUnit
 * builds a new instance for every test case, so a test may move or add objects without disturbing
 * the next one. The two data tables hold the geometry and the expected names, and the theories
 * below them run one row at a time.
 */
using System.Numerics;
using Korvas.Engine.Physics;

namespace Korvas.Engine.Tests.Physics;

public class PhysicsQueryTests : IDisposable
{
    private readonly World world = new(new WorldOptions { ThrowOnError = true });
    private readonly PhysicsWorld physics;
    /// <summary>
    /// These are layer numbers, not masks. Queries take bits, so layer 8 becomes 1 &lt;&lt; A =
    /// 256, and a mask of -1 has the bits of all 32 layers set.
    /// </summary>
    private const int A = 8, B = 9, G = 10;

    public PhysicsQueryTests()
    {
        physics = PhysicsWorld.Of(world);
        physics.Layers.Define(A, "A");
        physics.Layers.Define(B, "B");
        physics.Layers.Define(G, "Ground");
        world.Run(() =>
        {
            var s = world.CreateObject("sphere");
            s.Layer = A;
            var sc = s.AddComponent<SphereCollider>();
            sc.Radius = 0.5f;
            sc.IsTrigger = true;

            // A 2 m cube turned 45° about Y: its corners reach √2 m along X and Z.
            var b = world.CreateObject("box");
            b.Layer = B;
            b.Transform.Position = new Vector3(5, 0, 0);
            b.Transform.Rotation = MathUtil.Yaw(45);
            b.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);

            var g = world.CreateObject("ground");
            g.Layer = G;
            g.Tag = "Ground";
            g.AddComponent<GroundCollider>();
        });
        // Physics takes in new objects and moves at a step, so the scene has to be stepped before
        // the tests query it.
        world.Step(1 / 60.0);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A row holds the reason, centre, radius, mask and expected names in sorted order. Touching is
    /// centre distance against both radii: 1.2 is within 0.5 + 0.71, while 1.3 is beyond 0.5 + 0.7.
    /// The point (6, 0, 1) would be a corner of the unturned box but lies about 0.41 m off the
    /// turned face, so it fails if rotation is ignored. The hit at height -3 means the ground
    /// counts as filled below its surface.
    /// </summary>
    public static TheoryData<string, Vector3, float, int, string> Overlaps => new()
    {
        { "centre, own layer", new(0, 0, 0), 0.1f, 1 << A, "sphere" },
        { "centre, other layer", new(0, 0, 0), 0.1f, 1 << B, "" },
        { "just touching", new(1.2f, 0, 0), 0.71f, 1 << A, "sphere" },
        { "just apart", new(1.3f, 0, 0), 0.7f, 1 << A, "" },
        { "turned box corner on X", new(6.3f, 0, 0), 0.05f, 1 << B, "box" },
        { "turned box corner on Z", new(5, 0, 1.3f), 0.05f, 1 << B, "box" },
        { "outside turned box, inside unturned", new(6, 0, 1), 0.05f, 1 << B, "" },
        { "ground from above", new(20, 0.3f, 20), 0.5f, 1 << G, "ground" },
        { "above ground", new(20, 0.6f, 20), 0.5f, 1 << G, "" },
        { "under ground", new(20, -3, 20), 0.1f, 1 << G, "ground" },
        { "everything at the origin", new(0, 0, 0), 0.1f, -1, "ground,sphere" },
        { "empty mask", new(0, 0, 0), 0.1f, 0, "" },
        { "huge sphere", new(0, 0, 0), 500f, (1 << A) | (1 << B), "box,sphere" },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void OverlapSphere_finds_exactly_the_touching_colliders_on_the_mask(string why, Vector3 c, float r, int mask, string expected)
    {
        var list = new List<Collider>();
        int n = physics.OverlapSphere(c, r, mask, list);
        // Names are sorted because the order in which a query returns its hits is not being
        // tested.
        var names = string.Join(",", list.Select(x => x.Name).Order());
        Assert.True(expected == names, $"{why}: expected [{expected}] got [{names}]");
        Assert.Equal(list.Count, n);
    }

    [Fact]
    public void OverlapSphere_into_an_array_stops_at_its_length_and_can_leave_triggers_out()
    {
        var one = new Collider[1];
        // The sphere and the ground both contain the origin, so two colliders match and the array
        // of one slot limits the count to 1.
        Assert.Equal(1, physics.OverlapSphere(Vector3.Zero, 0.1f, -1, one));
        Assert.NotNull(one[0]);
        var many = new Collider[8];
        // The sphere is a trigger and drops out, which leaves the ground although the array has
        // room for more.
        Assert.Equal(1, physics.OverlapSphere(Vector3.Zero, 0.1f, -1, many, includeTriggers: false));
        Assert.Equal("ground", many[0].Name);
    }

    /// <summary>
    /// Distances run from the origin to the surface: 10 - 0.5 = 9.5 for the sphere, and 15 - √2 for
    /// the box, whose corner points at the ray. The grazing ray falls 0.001 per metre from height 1
    /// over 1000 m, so it passes through the sphere's centre and tests precision at long range. A
    /// ray that starts inside the sphere is expected to miss it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, string, float> Rays => new()
    {
        { "along X to the sphere", new(-10, 0, 0), Vector3.UnitX, float.PositiveInfinity, 1 << A, "sphere", 9.5f },
        { "along X to the turned box corner", new(-10, 0, 0), Vector3.UnitX, float.PositiveInfinity, 1 << B, "box", 15 - MathF.Sqrt(2) },
        { "too short", new(-10, 0, 0), Vector3.UnitX, 5, 1 << A, "", 0 },
        { "down onto the sphere before the ground", new(0, 10, 0), -Vector3.UnitY, float.PositiveInfinity, -1, "sphere", 9.5f },
        { "down with the ground's layer only", new(0, 10, 0), -Vector3.UnitY, float.PositiveInfinity, 1 << G, "ground", 10 },
        { "down onto nothing on the mask", new(30, 10, 30), -Vector3.UnitY, float.PositiveInfinity, (1 << A) | (1 << B), "", 0 },
        { "from inside the sphere", new(0, 0, 0), Vector3.UnitX, 100, 1 << A, "", 0 },
        { "pointing away", new(-10, 0, 0), -Vector3.UnitX, float.PositiveInfinity, 1 << A, "", 0 },
        { "long grazing ray", new(-1000, 1, 0), new(1, -0.001f, 0), float.PositiveInfinity, 1 << A, "sphere", 999.5f },
        { "camera ray at a slant onto the ground", new(-30, 20, 3), new(1, -1, 0), float.PositiveInfinity, 1 << G, "ground", 20 * MathF.Sqrt(2) },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_returns_the_nearest_hit_on_the_mask(string why, Vector3 origin, Vector3 dir, float max, int mask, string expected, float distance)
    {
        bool hit = physics.Raycast(new Ray(origin, dir), max, mask, out var h);
        Assert.True(hit == (expected != ""), $"{why}: hit={hit} {(hit ? h.Collider.Name : "")}");
        // Rows that expect a miss end here, so the 0 in their distance column is not compared.
        if (!hit) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.True(MathF.Abs(h.Distance - distance) < 0.02f, $"{why}: distance {h.Distance}, expected {distance}");
        // Some directions in the table are longer than 1, such as (1, -1, 0). Rebuilding the point
        // from the normalized direction proves that Distance is a true length and not a multiple
        // of the given vector.
        Assert.True(Vector3.Distance(h.Point, origin + Vector3.Normalize(dir) * h.Distance) < 1e-3f);
    }

    [Fact]
    public void Queries_see_moves_after_the_next_step()
    {
        var sphere = world.Find("sphere")!;
        sphere.Transform.Position = new Vector3(40, 0, 40);
        world.Step(1 / 60.0);
        var list = new List<Collider>();
        // The old place must be empty as well as the new one filled, or a stale entry would go
        // unnoticed.
        Assert.Equal(0, physics.OverlapSphere(Vector3.Zero, 0.2f, 1 << A, list));
        Assert.Equal(1, physics.OverlapSphere(new Vector3(40, 0, 40), 0.2f, 1 << A, list));
        Assert.True(physics.Raycast(new Ray(new Vector3(40, 10, 40), -Vector3.UnitY), 100, 1 << A, out var hit));
        Assert.Same(sphere, hit.SceneObject);
    }

    [Fact]
    public void Bad_input_is_refused_or_skipped_and_counted()
    {
        var list = new List<Collider>();
        // Queries answer bad numbers with an empty result, whereas the setters and Define further
        // down throw.
        Assert.Equal(0, physics.OverlapSphere(new Vector3(float.NaN, 0, 0), 1, -1, list));
        Assert.Equal(0, physics.OverlapSphere(Vector3.Zero, -1, -1, list));
        Assert.False(physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), 10, -1, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Run(() => world.CreateObject("x").AddComponent<SphereCollider>().Radius = -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.CellSize = 0);
        // The name "A" already belongs to layer 8, so it cannot be given to layer 11 too.
        Assert.Throws<ArgumentException>(() => physics.Layers.Define(11, "A"));

        world.Run(() =>
        {
            var nan = world.CreateObject("nan");
            nan.AddComponent<SphereCollider>();
            nan.Transform.Position = new Vector3(float.NaN, 0, 0);
            var badLayer = world.CreateObject("bad layer");
            // A mask has 32 bits, so layer numbers end at 31 and 40 has no bit of its own.
            badLayer.Layer = 40;
            badLayer.AddComponent<SphereCollider>();
            var rb = world.CreateObject("body").AddComponent<Rigidbody>();
            rb.MovePosition(new Vector3(1, float.PositiveInfinity, 0));
            // A default quaternion is all zeros and describes no rotation, so it is rejected like
            // the infinite position above, and the body stays where it was.
            rb.MoveRotation(default);
            Assert.Equal(2, rb.RejectedMoves);
            Assert.Equal(Vector3.Zero, rb.Position);
        });
        world.Step(1 / 60.0);
        // The two skipped are the one at NaN and the one on layer 40. The step itself must not
        // throw, even with ThrowOnError set.
        Assert.Equal(2, physics.SkippedColliders);
        // The bad colliders must not spoil the answers for good ones, so the sphere is still
        // found.
        Assert.Equal(1, physics.OverlapSphere(Vector3.Zero, 0.1f, 1 << A, list));
    }

    [Fact]
    public void Layer_names_belong_to_their_world()
    {
        using var other = new World(new WorldOptions { ThrowOnError = true });
        PhysicsWorld.Of(other).Layers.Define(A, "Other");
        // The static LayerMask calls take no world, so they are made inside Run, which decides
        // whose names are used. The same "A" gives 8 in one world and -1 in the other.
        Assert.Equal(A, world.Run(() => LayerMask.NameToLayer("A")));
        Assert.Equal(-1, other.Run(() => LayerMask.NameToLayer("A")));
        // An unknown name adds no bit to the mask and does not fail the call.
        Assert.Equal(1 << A, other.Run(() => LayerMask.GetMask("Other", "missing")));
        Assert.Equal("B", world.Run(() => LayerMask.LayerToName(B)));
        Assert.Equal(0, world.Run(() => LayerMask.NameToLayer("Default")));
        Assert.Equal(2, world.Run(() => LayerMask.NameToLayer("Ignore Raycast")));
        Assert.False(LayerMask.DefaultRaycastLayers.Contains(2));
        Assert.True(LayerMask.DefaultRaycastLayers.Contains(A));
        // Layer 8 is taken there, so the next free user layer is 9; asking again returns the same layer.
        Assert.Equal(9, PhysicsWorld.Of(other).Layers.GetOrAdd("Next"));
        Assert.Equal(9, PhysicsWorld.Of(other).Layers.GetOrAdd("Next"));
    }
}
