using System.Numerics;
using Korvas.Engine.Physics;

namespace Korvas.Engine.Tests.Physics;

/// <summary>Contacts between every pair of shape kinds, at the edges where a wrong test shows.</summary>
public class ShapePairTests
{
    // A shape: "s r" sphere of radius r; "b x y z yaw" box of size (x, y, z) turned by yaw; "g" endless ground; "g x z" bounded ground.
    private static void AddShape(World w, string name, string shape, Vector3 at, float pitch = 0)
    {
        var o = w.CreateObject(name);
        o.Transform.Position = at;
        var p = shape.Split(' ');
        switch (p[0])
        {
            case "s":
                o.AddComponent<SphereCollider>().Radius = float.Parse(p[1]);
                break;
            case "b":
                o.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(pitch, float.Parse(p[4]), 0));
                o.AddComponent<BoxCollider>().Size = new Vector3(float.Parse(p[1]), float.Parse(p[2]), float.Parse(p[3]));
                break;
            default:
                var g = o.AddComponent<GroundCollider>();
                if (p.Length == 3) g.Size = new Vector2(float.Parse(p[1]), float.Parse(p[2]));
                break;
        }
        o.GetComponent<Collider>()!.IsTrigger = true;
    }

    public static TheoryData<string, string, string, Vector3, bool> Pairs => new()
    {
        { "boxes face to face, touching", "b 2 2 2 0", "b 2 2 2 0", new(1.99f, 0, 0), true },
        { "boxes face to face, apart", "b 2 2 2 0", "b 2 2 2 0", new(2.01f, 0, 0), false },
        { "turned box corner into a face", "b 2 2 2 0", "b 2 2 2 45", new(2.4f, 0, 0), true },
        { "turned box corner short of a face", "b 2 2 2 0", "b 2 2 2 45", new(2.45f, 0, 0), false },
        { "diagonal boxes, corners apart", "b 2 2 2 0", "b 2 2 2 0", new(2.1f, 0, 2.1f), false },
        { "both turned 45, apart on the diagonal where boxes would touch", "b 2 2 2 45", "b 2 2 2 45", new(1.6f, 0, 1.6f), false },
        { "long thin regions crossing", "b 10 2 1 0", "b 10 2 1 90", new(3, 0, 3), true },
        { "sphere into a box face", "s 0.5", "b 2 2 2 0", new(1.45f, 0, 0), true },
        { "sphere off a box corner", "s 0.5", "b 2 2 2 0", new(1.4f, 0, 1.4f), false },
        { "sphere touching a turned box corner", "s 0.5", "b 2 2 2 45", new(1.9f, 0, 0), true },
        { "sphere resting on the ground", "s 0.5", "g", new(0, 0.5f, 0), true },
        { "sphere above the ground", "s 0.5", "g", new(0, 0.51f, 0), false },
        { "sphere beside a bounded ground", "s 0.5", "g 10 10", new(5.6f, 0, 0), false },
        { "box on the ground", "b 2 2 2 0", "g", new(0, 0.99f, 0), true },
        { "box above the ground", "b 2 2 2 0", "g", new(0, 1.01f, 0), false },
        { "two grounds never meet", "g", "g", new(0, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Pair_contact(string why, string a, string b, Vector3 bAt, bool touching)
    {
        using var w = new World(new WorldOptions { ThrowOnError = true });
        var physics = PhysicsWorld.Of(w);
        w.Run(() =>
        {
            // The first shape stands at the origin except a ground, which is at height 0 under everything.
            AddShape(w, "a", a, Vector3.Zero);
            AddShape(w, "b", b, b == "g" || b.StartsWith("g ") ? Vector3.Zero : bAt);
            if (b.StartsWith('g') && a != "g") w.Find("a")!.Transform.Position = bAt;
        });
        physics.Simulate();
        Assert.True((physics.ContactCount == 1) == touching, $"{why}: contacts {physics.ContactCount}");
    }

    [Fact]
    public void A_tilted_box_is_tested_on_its_edges_too()
    {
        // Pitched and turned boxes where only an edge-against-edge axis separates them.
        using var w = new World(new WorldOptions { ThrowOnError = true });
        var physics = PhysicsWorld.Of(w);
        w.Run(() =>
        {
            AddShape(w, "a", "b 2 2 2 45", Vector3.Zero, pitch: 45);
            AddShape(w, "b", "b 2 2 2 0", new Vector3(0, 0, 0), pitch: 0);
        });
        var b = w.Find("b")!;
        // Walk b along the diagonal: the contact must flip exactly once, from touching to apart.
        int flips = 0;
        bool last = true;
        for (float d = 0; d < 4; d += 0.05f)
        {
            b.Transform.Position = new Vector3(d, d, 0) / MathF.Sqrt(2);
            physics.Simulate();
            bool now = physics.ContactCount == 1;
            if (now != last) flips++;
            last = now;
        }
        Assert.Equal(1, flips);
        Assert.False(last);
    }
}
