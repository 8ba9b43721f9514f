/*
 * Runs a crowd of moving triggers, clip players and path-seeking agents, and asserts that a
 * settled round of frames allocates nothing. Frame advances the world, makes one overlap query and
 * sometimes sends the agents elsewhere, and Round runs 240 such frames. One round goes unmeasured
 * before SteadyAllocations.Least measures the same work.
 */
using System.Numerics;
using Korvas.Engine.Animation;
using Korvas.Engine.Navigation;
using Korvas.Engine.Physics;

namespace Korvas.Engine.Tests.Physics;

/// <summary>A battle-like world in steady state allocates nothing per frame: loop, physics, agents, clips.</summary>
public class SteadyFrameAllocationTests
{
    private sealed class Walker : Behaviour, ITriggerListener
    {
        public int Contacts;
        private float t;
        protected override void FixedUpdate()
        {
            t += (float)World.Time.FixedDeltaTime;
            // X is replaced by a swing between -3 and 3 and Z is kept, so spheres keep meeting and
            // parting instead of resting.
            Transform.Position = new Vector3(MathF.Sin(t) * 3, 0, Transform.Position.Z);
        }
        public void OnTriggerEnter(Collider other) => Contacts++;
        public void OnTriggerExit(Collider other) => Contacts--;
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var world = new World(new WorldOptions { ThrowOnError = true, Seed = 1 });
        var walkers = new List<Walker>();
        var agents = new List<NavAgent>();
        world.Run(() =>
        {
            world.CreateObject("ground").AddComponent<NavSurface>().Size = new Vector2(80, 80);
            var lib = SoldierClips.For(world, SoldierModel.Swordsman);
            for (int i = 0; i < 200; i++)
            {
                var o = world.CreateObject("soldier");
                // Integer division gives ten rows 1 m apart along Z. Two radii make 1.2 m, so
                // neighbouring rows touch when their X agrees.
                o.Transform.Position = new Vector3(i % 20, 0, i / 20);
                var c = o.AddComponent<SphereCollider>();
                c.Radius = 0.6f;
                c.IsTrigger = true;
                walkers.Add(o.AddComponent<Walker>());
                var clips = o.AddComponent<ClipPlayer>();
                clips.Library = lib;
                clips.Play("walk");
            }
            for (int i = 0; i < 4; i++)
            {
                var a = world.CreateObject("squad").AddComponent<NavAgent>();
                a.Transform.Position = new Vector3(-30, 0, i * 5);
                agents.Add(a);
            }
        });
        var path = new NavPath();
        // Allocated once outside the frames, so that the query has a buffer to reuse.
        var results = new Collider[16];
        var physics = PhysicsWorld.Of(world);
        void Frame(int i)
        {
            world.Frame(1 / 60.0);
            physics.OverlapSphere(new Vector3(i % 20, 0, 5), 2, -1, results);
            // On these frames i % 60 is 0 or 30, so the target's X alternates between -30 and 0
            // and the agents keep needing new paths.
            if (i % 30 == 0)
                foreach (var a in agents)
                    a.SetDestination(new Vector3(i % 60 - 30, 0, 20));
        }
        int next = 0;
        void Round()
        {
            // The counter carries on between rounds. As 240 is a multiple of 60, every round
            // repeats the same pattern of destinations.
            for (int end = next + 240; next < end; next++) Frame(next);
        }
        Round();
        long least = SteadyAllocations.Least(Round);
        // Guards against an empty success: zero allocation would prove little if nothing touched.
        Assert.True(physics.ContactCount > 0);
        Assert.Equal(0, least);
    }
}
