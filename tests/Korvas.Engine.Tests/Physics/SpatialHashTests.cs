/*
 * Compares the physics world's contacts, overlaps and raycasts with plain loops over every sphere.
 * A seeded generator scatters 400 spheres, one step computes the contacts, and then 100 random
 * overlaps and rays are checked against the same list. Cell size changes between cases because it
 * may affect speed but not answers. The seed makes a failing case repeatable, but the scene and
 * queries share one generator, so adding or moving a draw changes everything drawn after it.
 */
using System.Numerics;
using Korvas.Engine.Physics;

namespace Korvas.Engine.Tests.Physics;

/// <summary>The hash must give the same answers as testing every pair, whatever the cell size.</summary>
public class SpatialHashTests
{
    [Theory]
    [InlineData(0.5f, 1, false)]
    [InlineData(2f, 2, false)]
    [InlineData(7.3f, 3, false)]
    [InlineData(2f, 4, true)]
    public void Contacts_and_overlaps_match_brute_force(float cellSize, int seed, bool farCluster)
    {
        using var world = new World(new WorldOptions { ThrowOnError = true });
        var physics = PhysicsWorld.Of(world);
        physics.CellSize = cellSize;
        physics.MaxCellsPerCollider = 64; // so the largest spheres take the oversized path
        var rng = new Random(seed);
        var spheres = new List<(SceneObject o, float r, bool trigger)>();
        world.Run(() =>
        {
            for (int i = 0; i < 400; i++)
            {
                var o = world.CreateObject("s" + i);
                o.Layer = rng.Next(3);
                o.Transform.Position = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 2, rng.NextSingle() * 60 - 30);
                // A few far away make the occupied cells sparse, which the hash must handle as well.
                if (farCluster && i % 40 == 1) o.Transform.Position += new Vector3(5000, 0, -3000);
                var c = o.AddComponent<SphereCollider>();
                // Eight spheres get radius 12 and the rest stay below 1.7. At cell size 0.5 a
                // large one is 48 cells wide, far beyond the limit of 64 cells in total.
                float r = i % 50 == 0 ? 12f : 0.2f + rng.NextSingle() * 1.5f;
                c.Radius = r;
                c.IsTrigger = rng.Next(2) == 0;
                spheres.Add((o, r, c.IsTrigger));
            }
        });
        physics.IgnoreLayerCollision(1, 2);
        world.Step(1 / 60.0);

        int expectedPairs = 0;
        for (int i = 0; i < spheres.Count; i++)
            for (int j = i + 1; j < spheres.Count; j++)
            {
                var (a, ra, ta) = spheres[i];
                var (b, rb, tb) = spheres[j];
                // A pair counts when at least one side is a trigger and the layer matrix allows
                // it. Starting j at i + 1 counts a pair once.
                if (!(ta || tb) || physics.GetIgnoreLayerCollision(a.Layer, b.Layer)) continue;
                if (Vector3.Distance(a.Transform.Position, b.Transform.Position) <= ra + rb) expectedPairs++;
            }
        Assert.Equal(expectedPairs, physics.ContactCount);

        var found = new List<Collider>();
        for (int q = 0; q < 100; q++)
        {
            var c = new Vector3(rng.NextSingle() * 70 - 35, 1, rng.NextSingle() * 70 - 35);
            float r = rng.NextSingle() * 4;
            // Spheres use layers 0 to 2, so masks 1 to 7 cover every non-empty choice of them. The
            // ignored pair of layers 1 and 2 affects contacts and plays no part in queries.
            int mask = rng.Next(1, 8);
            physics.OverlapSphere(c, r, mask, found);
            var expected = spheres
                .Where(s => (mask & (1 << s.o.Layer)) != 0 && Vector3.Distance(c, s.o.Transform.Position) <= r + s.r)
                .Select(s => s.o.Name).Order().ToList();
            Assert.Equal(expected, found.Select(x => x.Name).Order().ToList());

            // The fixed -0.1 keeps the vector from having zero length, which could not be
            // normalized.
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -0.1f, rng.NextSingle() - 0.5f));
            var origin = new Vector3(rng.NextSingle() * 80 - 40, 1, rng.NextSingle() * 80 - 40);
            bool hit = physics.Raycast(new Ray(origin, dir), float.PositiveInfinity, mask, out var h);
            float best = float.PositiveInfinity;
            string? bestName = null;
            foreach (var s in spheres)
            {
                if ((mask & (1 << s.o.Layer)) == 0) continue;
                var m = origin - s.o.Transform.Position;
                float bq = Vector3.Dot(m, dir), cq = m.LengthSquared() - s.r * s.r;
                // Solves t² + 2·bq·t + cq = 0 for a unit direction. The skipped cases are an
                // origin inside the sphere, a sphere behind the ray, and no real root. With the
                // centre 10 m ahead and radius 2, bq = -10 and cq = 96, so t = 10 - √4 = 8.
                if (cq <= 0 || bq > 0 || bq * bq - cq < 0) continue;
                float t = -bq - MathF.Sqrt(bq * bq - cq);
                if (t < best) { best = t; bestName = s.o.Name; }
            }
            Assert.Equal(bestName, hit ? h.Collider.Name : null);
            if (hit) Assert.Equal(best, h.Distance, 3);
        }
    }
}
