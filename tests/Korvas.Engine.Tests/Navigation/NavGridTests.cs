/*
 * Checks the NavGrid on its own, without a world: obstacles are added straight to a grid, paths
 * are computed into a reusable NavPath, and the outcome is judged by status, corners and length.
 * DistanceTo and Clearance measure the distance to an obstacle from its exact shape, independently
 * of the grid's cells. The expected ranges follow from the 0.5 m agent radius by which obstacles
 * and the map's border are grown, plus some slack for the 0.5 m cells.
 */
using System.Numerics;
using Korvas.Engine.Navigation;

namespace Korvas.Engine.Tests.Navigation;

public class NavGridTests
{
    /// <summary>
    /// 40 by 40 m around the origin, which makes 80 by 80 cells.
    /// </summary>
    private static NavGrid Grid() => new(new Vector2(-20, -20), new Vector2(20, 20), cellSize: 0.5f, agentRadius: 0.5f);

    // Distance from a point on the ground to an obstacle: (kind, centre, size or radius, yaw).
    private static float DistanceTo(Vector3 p, string kind, Vector3 c, Vector2 size, float yaw)
    {
        var d = new Vector2(p.X - c.X, p.Z - c.Z);
        if (kind == "circle") return d.Length() - size.X;
        float r = yaw * MathUtil.Deg2Rad;
        // Turns the offset into the box's own axes. At yaw 90 a point at world +X comes out on
        // local +Z, in line with yaw 90 facing +X.
        float lx = d.X * MathF.Cos(r) - d.Y * MathF.Sin(r), lz = d.X * MathF.Sin(r) + d.Y * MathF.Cos(r);
        // The part beyond each half size is what remains outside the box. For a 4 by 10 box at yaw
        // 0, the point (5, 0, 0) gives 5 - 2 = 3 along X and 0 along Z, so 3 m.
        float ox = MathF.Max(MathF.Abs(lx) - size.X / 2, 0), oz = MathF.Max(MathF.Abs(lz) - size.Y / 2, 0);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    private static float Clearance(NavPath path, string kind, Vector3 c, Vector2 size, float yaw)
    {
        // A path with fewer than two corners leaves this at infinity, so check the corner count
        // before relying on the clearance.
        float min = float.PositiveInfinity;
        for (int i = 1; i < path.CornerCount; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            // Samples lie at most about 2 cm apart. The + 1 keeps the divisor above zero when two
            // corners coincide.
            int samples = (int)(Vector3.Distance(a, b) / 0.02f) + 1;
            for (int k = 0; k <= samples; k++)
                min = MathF.Min(min, DistanceTo(Vector3.Lerp(a, b, k / (float)samples), kind, c, size, yaw));
        }
        return min;
    }

    /// <summary>
    /// For the first box the way past (±2.5, 5.5), its corners grown by 0.5 m, is about 9.1 + 5 +
    /// 9.4 = 23.5 m, so 24.2 leaves little room for needless bends.
    /// </summary>
    public static TheoryData<string, Vector2, float, float> Obstacles => new()
    {
        // kind, size (or radius in X), yaw, shortest way round with the agent's clearance (upper bound for the path)
        { "box", new(4, 10), 0, 24.2f },
        { "box", new(4, 10), 40, 26f },
        { "circle", new(3, 0), 0, 22.5f },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Path_goes_round_an_obstacle_in_few_corners_that_never_cross_it(string kind, Vector2 size, float yaw, float maxLength)
    {
        var grid = Grid();
        var c = new Vector3(0, 0, 0);
        if (kind == "circle") grid.AddCircle(c, size.X);
        else grid.AddBox(c, size, yaw);
        var path = new NavPath();
        var from = new Vector3(-10, 0, 0.3f);
        var to = new Vector3(10, 0, -0.2f);

        Assert.True(grid.CalculatePath(from, to, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The path starts and ends at the exact points asked for, not at the centres of their
        // cells.
        Assert.Equal(from, path.Corners[0]);
        Assert.Equal(to, path.Corners[^1]);
        Assert.InRange(path.CornerCount, 3, 6);
        // Measured to the bare obstacle. The limit is below the agent's radius, which leaves room
        // for the coarseness of the cells.
        Assert.True(Clearance(path, kind, c, size, yaw) > 0.1f, $"path comes within {Clearance(path, kind, c, size, yaw)} m");
        // The ends are just over 20 m apart, so no valid path can be shorter than the lower bound.
        Assert.InRange(path.Length, 20f, maxLength);
    }

    [Fact]
    public void Open_ground_gives_a_straight_path()
    {
        var grid = Grid();
        var path = new NavPath();
        Assert.True(grid.CalculatePath(new Vector3(-15, 0, -12), new Vector3(14, 0, 13), path));
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(NavPathStatus.Complete, path.Status);
    }

    [Fact]
    public void Unreachable_goals_give_a_partial_path_to_the_nearest_reachable_point()
    {
        var grid = Grid();
        var path = new NavPath();

        // Goal inside an obstacle: the path ends at its edge, grown by the agent's radius.
        grid.AddBox(new Vector3(8, 0, 0), new Vector2(4, 4));
        // CalculatePath returns true for a partial path too, so a caller that must reach the goal
        // has to look at Status.
        Assert.True(grid.CalculatePath(new Vector3(-10, 0, 0), new Vector3(8, 0, 0), path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.True(grid.IsWalkable(path.End));
        // Half the box plus the agent's radius is 2 + 0.5 = 2.5 m; the upper bound adds slack for
        // the cell size.
        Assert.InRange(Vector3.Distance(path.End, new Vector3(8, 0, 0)), 2.5f, 3.2f);

        // Goal walled in: the path ends just outside the wall (all four sides are as near).
        var wall = new List<int>
        {
            grid.AddBox(new Vector3(-10, 0, 10), new Vector2(6, 0.5f)),
            grid.AddBox(new Vector3(-10, 0, 16), new Vector2(6, 0.5f)),
            grid.AddBox(new Vector3(-13, 0, 13), new Vector2(0.5f, 6.5f)),
            grid.AddBox(new Vector3(-7, 0, 13), new Vector2(0.5f, 6.5f)),
        };
        Assert.True(grid.CalculatePath(new Vector3(10, 0, -10), new Vector3(-10, 0, 13), path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        var walledGoal = new Vector3(-10, 0, 13);
        // The walls' centre lines lie 3 m from the goal on each side, so an end beyond 3 m on
        // either axis is outside the enclosure.
        Assert.True(MathF.Abs(path.End.X + 10) > 3 || MathF.Abs(path.End.Z - 13) > 3, $"ends inside the walls at {path.End}");
        // 3 m to the wall's centre line, 0.25 m of half thickness and 0.5 m of radius make 3.75 m.
        Assert.InRange(Vector3.Distance(path.End, walledGoal), 3.5f, 4.4f);

        // Open the wall again: the same goal is reached.
        foreach (var id in wall) Assert.True(grid.RemoveObstacle(id));
        // An id is good for one removal; a second attempt returns false and does not throw.
        Assert.False(grid.RemoveObstacle(wall[0]));
        Assert.True(grid.CalculatePath(new Vector3(10, 0, -10), new Vector3(-10, 0, 13), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);

        // Goal off the map: the path ends at the map's edge.
        Assert.True(grid.CalculatePath(Vector3.Zero, new Vector3(0, 0, 50), path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The border at Z = 20 is kept clear by the agent's radius as well, so the end is expected
        // near 19.5.
        Assert.InRange(path.End.Z, 19f, 20f);
    }

    [Fact]
    public void Start_off_the_walkable_ground_moves_to_the_nearest_walkable_point()
    {
        var grid = Grid();
        grid.AddCircle(Vector3.Zero, 2);
        var path = new NavPath();
        Assert.True(grid.CalculatePath(new Vector3(0.5f, 0, 0), new Vector3(10, 0, 0), path));
        Assert.True(grid.IsWalkable(path.Corners[0]));
        // The circle grown by the agent's radius reaches 2.5 m, so the start is pushed out to
        // about there, on the side where it already was.
        Assert.InRange(path.Corners[0].X, 2f, 3f);
        Assert.True(grid.SamplePosition(new Vector3(0, 0, 1), 5, out var near));
        Assert.InRange(near.Length(), 2.4f, 2.9f);
        // The nearest walkable ground is about 2.5 m from the centre, far outside the 0.3 m
        // search, so nothing is found.
        Assert.False(grid.SamplePosition(new Vector3(0, 0, 0), 0.3f, out _));
    }

    [Fact]
    public void Bad_input_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new NavGrid(new Vector2(0, 0), new Vector2(0, 10)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new NavGrid(Vector2.Zero, Vector2.One, cellSize: 0));
        // 100 km at 0.5 m is 200,000 cells a side, or 4 × 10^10 in all, more than an int can
        // index.
        Assert.Throws<ArgumentException>(() => new NavGrid(Vector2.Zero, new Vector2(1e5f, 1e5f), cellSize: 0.5f));
        var grid = Grid();
        Assert.Throws<ArgumentException>(() => grid.AddCircle(new Vector3(float.NaN, 0, 0), 1));
        Assert.Throws<ArgumentException>(() => grid.AddBox(Vector3.Zero, new Vector2(-1, 1)));
        var path = new NavPath();
        // Bad query points make the call return false with an empty Invalid path, whereas bad grid
        // sizes and obstacles throw.
        Assert.False(grid.CalculatePath(new Vector3(float.NaN, 0, 0), Vector3.One, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);

        // A grid with no walkable cell at all.
        var tiny = new NavGrid(Vector2.Zero, Vector2.One, cellSize: 0.5f, agentRadius: 1f);
        // The map is 1 m wide, so no cell can be 1 m from its border. With nowhere to stand, the
        // query returns false and not a partial path.
        Assert.False(tiny.CalculatePath(new Vector3(0.5f, 0, 0.5f), Vector3.One, path));
    }

    [Fact]
    public void Path_queries_allocate_nothing_once_warm()
    {
        var grid = Grid();
        grid.AddBox(Vector3.Zero, new Vector2(4, 10));
        var path = new NavPath();
        // The fixed seed gives the same 50 pairs in each run, so a failure can be repeated. Next
        // excludes its upper bound, so Z runs from -10 to 9.
        var rng = new Random(5);
        var ends = new (int From, int To)[50];
        for (int i = 0; i < ends.Length; i++) ends[i] = (rng.Next(-10, 10), rng.Next(-10, 10));
        // All queries write into one NavPath, because a new one per query would itself allocate.
        void Round()
        {
            foreach (var (from, to) in ends)
                grid.CalculatePath(new Vector3(-15, 0, from), new Vector3(15, 0, to), path);
        }
        // The first round lets buffers grow to the size these queries need. Without it that growth
        // would count as allocation in the measurement.
        Round();
        Assert.Equal(0, SteadyAllocations.Least(Round));
    }
}
