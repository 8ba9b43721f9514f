/*
 * Tests when trigger contacts begin and end, and who is told. Make builds a sphere with a Recorder
 * that logs enter and exit events, Tick advances the world by one step, and Take returns the log
 * and empties it. Tests therefore change something, tick, and compare what was logged since the
 * last Take. Contacts are worked out in the step, so a change shows in the log after the next Tick
 * and not before.
 */
using System.Numerics;
using Korvas.Engine.Physics;

namespace Korvas.Engine.Tests.Physics;

public class TriggerTests : IDisposable
{
    private sealed class Recorder : Behaviour, ITriggerListener
    {
        public readonly List<string> Events = new();
        public Action<Collider>? OnEnter;
        /// <summary>
        /// The event is logged before OnEnter runs, so it is kept even when the callback throws or
        /// destroys objects.
        /// </summary>
        public void OnTriggerEnter(Collider other) { Events.Add("enter " + other.SceneObject.Name); OnEnter?.Invoke(other); }
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.SceneObject.Name);
        /// <summary>
        /// Emptying the log makes the next call cover later events alone. A log left unread keeps
        /// collecting, and some tests expect two events from one call for that reason.
        /// </summary>
        public string Take() { var s = string.Join("; ", Events); Events.Clear(); return s; }
    }

    private readonly World world = new(new WorldOptions { ThrowOnError = true });
    private readonly PhysicsWorld physics;

    public TriggerTests() => physics = PhysicsWorld.Of(world);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The radius is 0.5, so two of these spheres touch while their centres are at most 1 m apart.
    /// </summary>
    private (SceneObject obj, Recorder rec, Collider col) Make(string name, Vector3 pos, bool trigger, int layer = 0)
    {
        return world.Run(() =>
        {
            var o = world.CreateObject(name);
            o.Layer = layer;
            o.Transform.Position = pos;
            var c = o.AddComponent<SphereCollider>();
            c.Radius = 0.5f;
            c.IsTrigger = trigger;
            return (o, o.AddComponent<Recorder>(), (Collider)c);
        });
    }

    private void Tick() => world.Step(1 / 60.0);

    [Fact]
    public void Contacts_begin_and_end_once_over_steps_on_both_objects()
    {
        var probe = Make("probe", Vector3.Zero, trigger: true);
        var a = Make("a", new Vector3(5, 0, 0), trigger: false);
        Tick();
        Assert.Equal("", probe.rec.Take());

        a.obj.Transform.Position = new Vector3(0.9f, 0, 0);
        Tick();
        Assert.Equal("enter a", probe.rec.Take());
        Assert.Equal("enter probe", a.rec.Take());
        Tick();
        Tick();
        // Two further steps of unbroken contact add no events, while ContactCount still holds the
        // pair.
        Assert.Equal("", probe.rec.Take());
        Assert.Equal(1, physics.ContactCount);

        a.obj.Transform.Position = new Vector3(3, 0, 0);
        Tick();
        Assert.Equal("exit a", probe.rec.Take());
        Assert.Equal("exit probe", a.rec.Take());
        Assert.Equal(0, physics.ContactCount);
    }

    [Fact]
    public void Disabling_deactivating_and_destroying_end_contacts()
    {
        var probe = Make("probe", Vector3.Zero, trigger: true);
        var a = Make("a", new Vector3(0.5f, 0, 0), trigger: false);
        Tick();
        Assert.Equal("enter a", probe.rec.Take());

        a.col.Enabled = false;
        Tick();
        Assert.Equal("exit a", probe.rec.Take());
        // This log was not read after the first step, so it holds both events. The exit reaches
        // the object whose own collider was disabled.
        Assert.Equal("enter probe; exit probe", a.rec.Take());

        // Off and on again between two steps: the contact never ended.
        a.col.Enabled = true;
        Tick();
        a.col.Enabled = false;
        a.col.Enabled = true;
        Tick();
        // A single enter covers both steps; an exit followed by a second enter would show here.
        Assert.Equal("enter a", probe.rec.Take());

        a.obj.SetActive(false);
        Tick();
        Assert.Equal("exit a", probe.rec.Take());
        a.obj.SetActive(true);
        Tick();
        Assert.Equal("enter a", probe.rec.Take());

        world.Destroy(a.obj);
        // Read after Destroy and compared after two steps, so those steps must not change the
        // collider count again.
        var before = physics.ColliderCount;
        Tick();
        // The probe is still told of the exit, with the name, although the other object has been
        // destroyed.
        Assert.Equal("exit a", probe.rec.Take());
        Tick();
        Assert.Equal("", probe.rec.Take());
        Assert.Equal(0, physics.ContactCount);
        Assert.Equal(before, physics.ColliderCount);

        // The freed slot is reused without stale contacts.
        var b = Make("b", new Vector3(0.2f, 0, 0), trigger: false);
        Tick();
        Assert.Equal("enter b", probe.rec.Take());
        Assert.Equal("enter probe", b.rec.Take());
    }

    [Fact]
    public void A_sphere_changed_after_it_was_made_counts_as_changed_at_the_next_step()
    {
        var probe = Make("probe", Vector3.Zero, trigger: true);
        var a = Make("a", new Vector3(2f, 0, 0), trigger: false);
        var sphere = (SphereCollider)probe.col;
        Tick();
        Assert.Equal("", probe.rec.Take());

        // The centres are 2 m apart and the radii now add up to 2.1, so the pair touches without
        // either object having moved.
        sphere.Radius = 1.6f;
        Tick();
        Assert.Equal("enter a", probe.rec.Take());

        // Neither a trigger: the pair is no longer reported.
        sphere.IsTrigger = false;
        Tick();
        Assert.Equal("exit a", probe.rec.Take());
        sphere.IsTrigger = true;
        Tick();
        Assert.Equal("enter a", probe.rec.Take());

        // Moves the sphere within its object to x = -3, which is 5 m from "a". The two overlap
        // queries then confirm that the old place is empty and the new one is filled.
        sphere.Center = new Vector3(-3f, 0, 0);
        Tick();
        Assert.Equal("exit a", probe.rec.Take());
        var found = new Collider[4];
        Assert.Equal(0, physics.OverlapSphere(new Vector3(0.5f, 0, 0), 0.1f, ~0, found));
        Assert.Equal(1, physics.OverlapSphere(new Vector3(-3f, 0, 0), 0.1f, ~0, found));
        Assert.Same(sphere, found[0]);
    }

    [Fact]
    public void A_listener_may_destroy_the_other_object_during_the_event()
    {
        var probe = Make("probe", Vector3.Zero, trigger: true);
        var arrow1 = Make("arrow1", new Vector3(0.3f, 0, 0), trigger: true);
        var arrow2 = Make("arrow2", new Vector3(-0.3f, 0, 0), trigger: true);
        // Destroys objects while the step is still handing out events. Both enters must arrive all
        // the same, and the exits follow in the next step.
        probe.rec.OnEnter = other => world.Destroy(other.SceneObject);
        Tick();
        // Sorted, because the order of the two pairs within a step is not fixed by this test.
        Assert.Equal("enter arrow1; enter arrow2", string.Join("; ", probe.rec.Events.Order()));
        probe.rec.Events.Clear();
        Tick();
        Assert.Equal("exit arrow1; exit arrow2", string.Join("; ", probe.rec.Events.Order()));
        Assert.Equal(0, physics.ContactCount);
        Assert.True(arrow1.obj.IsDestroyed && arrow2.obj.IsDestroyed);
    }

    [Fact]
    public void Solid_pairs_report_nothing_and_colliders_of_one_object_ignore_each_other()
    {
        var a = Make("a", Vector3.Zero, trigger: false);
        var b = Make("b", new Vector3(0.5f, 0, 0), trigger: false);
        // Object "a" now has a solid and a trigger sphere. Of the three possible pairs, solid with
        // solid and the two on "a" itself are left out, so one contact remains.
        world.Run(() => a.obj.AddComponent<SphereCollider>().IsTrigger = true);
        Tick();
        // a's own trigger meets b (solid) but not a's own solid sphere.
        Assert.Equal("enter b", a.rec.Take());
        Assert.Equal("enter a", b.rec.Take());
        Assert.Equal(1, physics.ContactCount);
    }

    [Fact]
    public void The_layer_matrix_decides_which_layers_meet()
    {
        const int player = 8, enemy = 9;
        var p = Make("p", Vector3.Zero, trigger: true, player);
        var e = Make("e", new Vector3(0.5f, 0, 0), trigger: true, enemy);
        var mate = Make("mate", new Vector3(-0.5f, 0, 0), trigger: true, player);
        physics.IgnoreLayerCollision(player, enemy);
        physics.IgnoreLayerCollision(player, player);
        // Set as (player, enemy) and read the other way round, which shows that the matrix is
        // symmetric.
        Assert.True(physics.GetIgnoreLayerCollision(enemy, player));
        Tick();
        Assert.Equal("", p.rec.Take());
        Assert.Equal("", e.rec.Take());
        Assert.Equal("", mate.rec.Take());

        physics.IgnoreLayerCollision(enemy, player, ignore: false);
        Tick();
        Assert.Equal("enter e", p.rec.Take());
        // "e" and "mate" are exactly 1 m apart, the sum of their radii, so a bare touch counts as
        // contact.
        Assert.Equal("enter p; enter mate", e.rec.Take());
        // Player still ignores player, so "mate" must not have met "p"; its event for "e" contains
        // no letter p and is filtered out.
        Assert.Equal("", string.Join(",", mate.rec.Events.Where(x => x.Contains('p'))));

        // Ignoring the layers again ends a contact that already exists, and the listener gets a
        // normal exit.
        physics.IgnoreLayerCollision(player, enemy);
        Tick();
        Assert.Equal("exit e", p.rec.Take());
        Assert.Equal(0, physics.GetCollisionMask(player) & ((1 << player) | (1 << enemy)));
    }

    [Fact]
    public void A_throwing_listener_is_reported_and_the_others_still_hear()
    {
        // With ThrowOnError off, the exception is counted in ErrorCount and does not leave Step,
        // so the test can go on to check the second listener.
        using var w = new World(new WorldOptions { ThrowOnError = false, Log = new MemoryLog() });
        Recorder? good = null;
        w.Run(() =>
        {
            var a = w.CreateObject("a");
            a.AddComponent<SphereCollider>().IsTrigger = true;
            var bad = a.AddComponent<Recorder>();
            bad.OnEnter = _ => throw new InvalidOperationException("boom");
            var b = w.CreateObject("b");
            b.AddComponent<SphereCollider>();
            good = b.AddComponent<Recorder>();
        });
        w.Step(1 / 60.0);
        Assert.Equal(1, w.ErrorCount);
        Assert.Equal("enter a", good!.Take());
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "enter wall; exit wall")]
    public void A_fast_small_sphere_meets_a_thin_wall_only_when_continuous(bool continuous, string expected)
    {
        var (arrow, rec, col) = Make("arrow", new Vector3(-1.2f, 1, 0), trigger: true);
        ((SphereCollider)col).Radius = 0.05f;
        ((SphereCollider)col).Continuous = continuous;
        world.Run(() =>
        {
            var wall = world.CreateObject("wall");
            wall.Transform.Position = new Vector3(0, 1, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 3, 3);
        });
        // Gives the arrow a first step at x = -1.2, the place from which its path is followed.
        Tick();
        // 0.5 m a step, as an arrow at 30 m/s: never inside the 10 cm wall at a step.
        for (int i = 0; i < 5; i++)
        {
            // The arrow stops at -0.7, -0.2, 0.3, 0.8 and 1.3, and touches the wall only within
            // 0.1 of x = 0. It jumps over that range between -0.2 and 0.3, so the contact is found
            // only by testing the path between steps.
            arrow.Transform.Position += new Vector3(0.5f, 0, 0);
            Tick();
        }
        Assert.Equal(expected, rec.Take());

        // Taken off, carried back across the wall and put on again: no contact along the carry.
        col.Enabled = false;
        arrow.Transform.Position = new Vector3(-1.2f, 1, 0);
        col.Enabled = true;
        // The path must start afresh where the collider is enabled again. Followed from 1.3 back
        // to -1.2, it would cross the wall and report an enter.
        Tick();
        Assert.Equal("", rec.Take());
    }
}
