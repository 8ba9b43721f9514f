/*
 * Proves that a move made during a tick produces its trigger event in that same tick, whether a
 * behaviour or a navigation agent made it. A walker and an agent start clear of a wide trigger
 * gate, and a first step confirms that nothing has entered. Both then cover 4.25 m in one tick,
 * and the gate's log must show both names with that tick's number.
 */
using System.Numerics;
using Korvas.Engine.Navigation;
using Korvas.Engine.Physics;

namespace Korvas.Engine.Tests.Physics;

/// <summary>Moves made in a tick (by behaviours or agents) are seen by that same tick's physics step.</summary>
public class TickOrderTests
{
    private sealed class Mover : Behaviour
    {
        public Vector3 Step;
        /// <summary>
        /// Step is zero until the test sets it, so the walker stands still during the first step.
        /// </summary>
        protected override void FixedUpdate() => Transform.Position += Step;
    }

    private sealed class Gate : Behaviour, ITriggerListener
    {
        public readonly List<(string who, long tick)> Entered = new();
        public void OnTriggerEnter(Collider other) => Entered.Add((other.Name, World.Time.Tick));
        public void OnTriggerExit(Collider other) { }
    }

    [Fact]
    public void Contacts_are_reported_in_the_tick_of_the_move()
    {
        using var world = new World(new WorldOptions { ThrowOnError = true });
        Gate gate = null!;
        Mover walker = null!;
        NavAgent agent = null!;
        world.Run(() =>
        {
            var map = world.CreateObject("map").AddComponent<NavSurface>();
            map.Size = new Vector2(40, 40);
            map.Build();
            var g = world.CreateObject("gate");
            g.Transform.Position = new Vector3(5, 0, 0);
            var box = g.AddComponent<BoxCollider>();
            // The gate spans z from -10 to 10, so it crosses both paths, at z = -5 and z = 5.
            box.Size = new Vector3(1, 2, 20);
            box.IsTrigger = true;
            gate = g.AddComponent<Gate>();

            var w = world.CreateObject("walker");
            w.Transform.Position = new Vector3(0, 0, -5);
            w.AddComponent<SphereCollider>().Radius = 0.25f;
            walker = w.AddComponent<Mover>();

            var a = world.CreateObject("agent");
            a.Transform.Position = new Vector3(0, 0, 5);
            a.AddComponent<SphereCollider>().Radius = 0.25f;
            agent = a.AddComponent<NavAgent>();
        });
        world.Step(1 / 60.0);
        Assert.Empty(gate.Entered);

        // Both reach x = 4.25 (touching the gate's face at 4.5 with their 0.25 m) in the same tick.
        walker.Step = new Vector3(4.25f, 0, 0);
        // Speed is per second, so a tick of 1/60 s covers 4.25 m, the same as the walker's Step.
        agent.Speed = 4.25f * 60;
        world.Run(() => agent.SetDestination(new Vector3(9, 0, 5)));
        // Read before the step, hence the + 1 for the tick about to run. Events one tick late
        // would carry a higher number.
        long tick = world.Time.Tick + 1;
        world.Step(1 / 60.0);
        walker.Step = Vector3.Zero;
        agent.IsStopped = true;
        // Sorting by name in descending order puts "walker" before "agent", so the order of the
        // two events within the tick does not matter.
        Assert.Equal(new[] { ("walker", tick), ("agent", tick) }, gate.Entered.OrderByDescending(e => e.who).ToArray());
    }
}
