/*
 * Checks how agents follow paths over a grid that the constructor builds from a NavSurface. A test
 * adds obstacles and an agent inside world.Run, sets a destination, then steps the world and
 * watches position, heading and steering target. The path is ready as soon as SetDestination
 * returns, whereas walking and turning need steps. xUnit makes a new instance for each test, so
 * the world, the grid and its obstacles are not shared between tests.
 */
using System.Numerics;
using Korvas.Engine.Navigation;

namespace Korvas.Engine.Tests.Navigation;

public class NavAgentTests : IDisposable
{
    private readonly World world = new(new WorldOptions { ThrowOnError = true });
    private readonly NavGrid grid;

    public NavAgentTests()
    {
        grid = world.Run(() =>
        {
            var map = world.CreateObject("map");
            var surface = map.AddComponent<NavSurface>();
            surface.Size = new Vector2(60, 60);
            // Build has to run before Grid is read. The surface sits at the origin and covers 60
            // by 60 m, which takes in all the positions used below.
            surface.Build();
            return surface.Grid!;
        });
    }

    public void Dispose() => world.Dispose();

    private NavAgent Agent(Vector3 at)
    {
        return world.Run(() =>
        {
            var o = world.CreateObject("agent");
            o.Transform.Position = at;
            return o.AddComponent<NavAgent>();
        });
    }

    [Fact]
    public void Agent_walks_round_an_obstacle_arrives_and_stops()
    {
        world.Run(() =>
        {
            var rock = world.CreateObject("rock");
            var ob = rock.AddComponent<NavObstacle>();
            // The rock is 12 m long across the agent's way along X, so the straight line from -12
            // to 12 is blocked.
            ob.Size = new Vector3(4, 1, 12);
        });
        var agent = Agent(new Vector3(-12, 0, 0));
        agent.Speed = 4;
        agent.StoppingDistance = 1;
        agent.AngularSpeed = 720;
        Assert.True(world.Run(() => agent.SetDestination(new Vector3(12, 0, 0))));
        Assert.True(agent.HasPath);
        // Three corners are the start, at least one bend and the goal.
        Assert.True(agent.Path.CornerCount >= 3);
        Assert.NotEqual(Vector3.Zero, agent.SteeringTarget);

        float walked = 0;
        var last = agent.Transform.Position;
        // The check runs as the world steps, so the walked distance and the walkable test cover
        // the whole route and not just its end. At 4 m/s the route takes under 8 s, well within
        // the 20 s limit.
        bool arrived = world.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            walked += Vector3.Distance(p, last);
            last = p;
            Assert.True(grid.IsWalkable(p), $"agent stood on blocked ground at {p}");
            return agent.HasArrived;
        }, 20);
        Assert.True(arrived);
        var end = agent.Transform.Position;
        // The agent halts about StoppingDistance, 1 m, from the goal; the range allows for the
        // length of a step.
        Assert.InRange(Vector3.Distance(end, new Vector3(12, 0, 0)), 0.9f, 1.05f);
        // A straight walk would be 24 - 1 = 23 m, so the lower bound demands a detour and the
        // upper one limits it.
        Assert.InRange(walked, 24f, 32f);

        // One more second shows that arrival is stable: no creeping, no leftover velocity, and a
        // remaining distance that still reports the last metre.
        world.Step(1);
        Assert.Equal(end, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.InRange(agent.RemainingDistance, 0.9f, 1.01f);
    }

    [Fact]
    public void Agent_faces_where_it_walks_and_holds_while_stopped()
    {
        var agent = Agent(new Vector3(0, 0, 0));
        agent.Speed = 2;
        agent.AngularSpeed = 90;
        world.Run(() => agent.SetDestination(new Vector3(10, 0, 0)));
        world.Step(0.5);
        // Half a second at 90°/s gives 45° of the 90° turn. The next second would allow 90° more,
        // but the heading must stop at 90°.
        Assert.InRange(agent.Transform.EulerAngles.Y, 44f, 46f); // 90°/s from facing +Z toward +X
        world.Step(1);
        Assert.InRange(agent.Transform.EulerAngles.Y, 89.9f, 90.1f);
        agent.IsStopped = true;
        var p = agent.Transform.Position;
        world.Step(1);
        Assert.Equal(p, agent.Transform.Position);
        // Stopping keeps the path, so the agent walks on without a new SetDestination; 2 m/s for
        // 0.5 s is 1 m.
        agent.IsStopped = false;
        world.Step(0.5);
        Assert.InRange(agent.Transform.Position.X - p.X, 0.95f, 1.05f);
    }

    [Fact]
    public void Owner_driven_agent_reports_corners_and_moves_on_when_placed_on_one()
    {
        world.Run(() => world.CreateObject("rock").AddComponent<NavObstacle>().Size = new Vector3(4, 1, 12));
        var agent = Agent(new Vector3(-12, 0, 0));
        // With both updates off the agent only plans, and its owner moves it by writing
        // NextPosition.
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.Speed = 0;
        Assert.Equal(Vector3.Zero, agent.SteeringTarget);
        Assert.True(world.Run(() => agent.SetDestination(new Vector3(12, 0, 0))));
        // corners[0] is the start, so the first steering target is corners[1].
        var corners = agent.Path.Corners.ToList();
        Assert.Equal(corners[1], agent.SteeringTarget);

        world.Step(0.5);
        Assert.Equal(new Vector3(-12, 0, 0), agent.Transform.Position);
        Assert.Equal(corners[1], agent.SteeringTarget);

        for (int i = 1; i < corners.Count - 1; i++)
        {
            // Writing a position on the current corner moves the target on at once, without a
            // world step. The loop stops before the last corner, which has no successor.
            agent.NextPosition = agent.SteeringTarget;
            Assert.Equal(corners[i + 1], agent.SteeringTarget);
        }
        agent.NextPosition = agent.SteeringTarget;
        // At the final corner the target stays where it is and the agent counts as arrived.
        Assert.Equal(corners[^1], agent.SteeringTarget);
        Assert.True(agent.HasArrived);
        agent.ResetPath();
        Assert.Equal(Vector3.Zero, agent.SteeringTarget);
    }

    [Fact]
    public void Obstacles_carve_while_enabled_and_follow_their_object()
    {
        var agent = Agent(new Vector3(-10, 0, 0));
        world.Run(() => agent.SetDestination(new Vector3(10, 0, 0)));
        Assert.Equal(2, agent.Path.CornerCount);

        var ob = world.Run(() =>
        {
            var o = world.CreateObject("cart");
            var n = o.AddComponent<NavObstacle>();
            n.Shape = NavObstacleShape.Circle;
            n.Radius = 2;
            return n;
        });
        // The circle blocks the ground as soon as the component is added, with no step in between.
        // The agent's path is then requested again to go round it.
        Assert.False(grid.IsWalkable(Vector3.Zero));
        world.Run(() => agent.SetDestination(new Vector3(10, 0, 0)));
        Assert.True(agent.Path.CornerCount > 2);

        ob.Transform.Position = new Vector3(0, 0, 15);
        // A moved obstacle is carved again during a step, which frees the old place and blocks the
        // new one. Disabling it further down takes effect at once.
        world.Step(1 / 60.0);
        Assert.True(grid.IsWalkable(Vector3.Zero));
        Assert.False(grid.IsWalkable(new Vector3(0, 0, 15)));

        ob.Enabled = false;
        Assert.True(grid.IsWalkable(new Vector3(0, 0, 15)));
        Assert.Equal(0, grid.ObstacleCount);
    }

    [Fact]
    public void An_agent_standing_in_an_obstacle_first_steps_out_of_it()
    {
        world.Run(() =>
        {
            var o = world.CreateObject("rock");
            o.AddComponent<NavObstacle>().Size = new Vector3(4, 1, 4);
        });
        var agent = Agent(new Vector3(0.5f, 0, 0));
        Assert.True(world.Run(() => agent.SetDestination(new Vector3(10, 0, 0))));
        var first = agent.SteeringTarget;
        Assert.True(grid.IsWalkable(first));
        // The nearest bare edge is 1.5 m away, at X = 2. More than 2 m means the first target also
        // lies beyond the agent's clearance.
        Assert.True(Vector3.Distance(first, new Vector3(0.5f, 0, 0)) > 2);
        Assert.True(world.StepUntil(() => agent.HasArrived, 10));
    }

    [Fact]
    public void Without_a_grid_nothing_is_found_and_nothing_breaks()
    {
        // The constructor has already set a grid, so it is taken away here. SetDestination then
        // reports false, and stepping leaves the agent where it stands.
        NavigationSystem.Of(world).Grid = null;
        var agent = Agent(Vector3.Zero);
        Assert.False(world.Run(() => agent.SetDestination(new Vector3(5, 0, 0))));
        Assert.False(agent.HasPath);
        world.Step(0.2);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
    }
}
