/*
 * Exercises the engine's World through its public surface: clocks and singletons, component
 * lifecycle, awaits and routines in game time, destruction, events, scenes and templates. Each
 * test builds its own World with ThrowOnError set and moves its time only by calling Step, so what
 * has happened at an assertion depends on the seconds stepped so far. Code that needs
 * World.Current goes through World.Run, which makes that world current for the call. The two
 * nested behaviours are probes: one counts its updates and registers itself as a singleton, the
 * other records its callbacks.
 */
using System.Collections;
using System.Numerics;
using Korvas.Engine;

namespace Korvas.Engine.Tests;

public class WorldTests
{
    private sealed class Manager : Behaviour
    {
        /// <summary>
        /// Looks the instance up through World.Current, so the same expression gives a different
        /// object inside each world's Run and null outside both.
        /// </summary>
        public static Manager? Instance => World.Current?.Singletons.Get<Manager>();
        public int Updates;
        protected override void Awake() => World.Singletons.Set(this);
        protected override void Update() => Updates++;
    }

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        /// <summary>
        /// The three per-frame callbacks are recorded only the first time, so the list shows their
        /// order however many frames run. The other callbacks are added on every call, so a
        /// repeated one would show as an extra entry.
        /// </summary>
        protected override void FixedUpdate() { if (!Calls.Contains("FixedUpdate")) Calls.Add("FixedUpdate"); }
        protected override void Update() { if (!Calls.Contains("Update")) Calls.Add("Update"); }
        protected override void LateUpdate() { if (!Calls.Contains("LateUpdate")) Calls.Add("LateUpdate"); }
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Two_worlds_keep_their_own_clock_objects_and_instances()
    {
        using var a = new World(new WorldOptions { Name = "a", ThrowOnError = true });
        using var b = new World(new WorldOptions { Name = "b", ThrowOnError = true });
        var ma = a.Run(() => a.CreateObject("manager").AddComponent<Manager>());
        var mb = b.Run(() => b.CreateObject("manager").AddComponent<Manager>());

        // The worlds tick 60 times a second: 1.0 s gives 60 ticks and 0.5 s gives 30, with one
        // Update per tick. Different lengths make a shared clock show up in the asserts.
        a.Step(1.0);
        b.Step(0.5);

        Assert.Equal(1.0, a.Time.Time, 6);
        Assert.Equal(0.5, b.Time.Time, 6);
        Assert.Equal(60, a.Time.Tick);
        Assert.Equal(30, b.Time.Tick);
        Assert.Same(ma, a.Run(() => Manager.Instance));
        Assert.Same(mb, b.Run(() => Manager.Instance));
        // No world is current here because both Run calls have returned.
        Assert.Null(Manager.Instance);
        Assert.Equal(60, ma.Updates);
        Assert.Equal(30, mb.Updates);
        Assert.NotNull(a.Find("manager"));
        // Both worlds hold an object called "manager", so this also checks that destroying one
        // does not reach the other by name.
        b.Destroy(mb.SceneObject);
        Assert.Null(b.Find("manager"));
        Assert.NotNull(a.Find("manager"));
    }

    [Fact]
    public void Lifecycle_runs_in_fixed_order_and_destroyed_reads_as_gone()
    {
        using var w = new World(new WorldOptions { ThrowOnError = true });
        var r = w.Run(() => w.CreateObject("r").AddComponent<Recorder>());
        w.Step(1.0 / 60);
        w.Destroy(r.SceneObject);
        // OnDisable and OnDestroy are expected without another Step, so destruction calls them
        // straight away. In a frame that runs both, Update comes before FixedUpdate.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "FixedUpdate", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
        var obj = r.SceneObject;
        Assert.False(r);
        // The C# reference still points to an object, so the test goes through the overloaded ==.
        // Assert.Null compares plain references and would fail here.
        Assert.True(obj == null);
        Assert.True(r == null);
    }

    [Fact]
    public async Task Await_resumes_on_the_world_thread_in_game_time()
    {
        using var w = new World(new WorldOptions { ThrowOnError = true });
        var log = new List<double>();
        // The pool work waits for the test: it must not finish inside the frames that check the first resume.
        using var poolMayFinish = new ManualResetEventSlim();
        async Task Flow()
        {
            await w.Delay(0.5);
            Assert.Same(w, World.Current);
            log.Add(w.Time.Time);
            // Task.Run finishes on a pool thread, so the World.Current check after it shows that
            // the continuation came back to the world.
            await Task.Run(() => poolMayFinish.Wait(TimeSpan.FromSeconds(30)));
            Assert.Same(w, World.Current);
            log.Add(w.Time.Time);
        }
        var task = w.Run(Flow);
        // 0.4 s is short of the 0.5 s delay. The next 0.2 s brings the total to 0.6 s and passes
        // it, while the second await is still held by the event.
        w.Step(0.4);
        Assert.Empty(log);
        w.Step(0.2);
        Assert.Single(log);
        poolMayFinish.Set();
        // The pool thread may be late on a loaded machine; the deadline only bounds a hang.
        Pump.Until(() => task.IsCompleted, () => w.Step(Pump.FrameSeconds));
        Assert.True(task.IsCompleted);
        // The task is already complete, so this await does not wait; it rethrows whatever failed
        // inside Flow.
        await task;
        // The delay ends near tick 30 (30/60 = 0.5 s). The upper bound leaves room for one tick
        // more, 31/60 = 0.517 s.
        Assert.InRange(log[0], 0.499, 0.52);

        using var cts = new CancellationTokenSource();
        // Only 0.1 s of the 10 s is stepped, so the token alone can end this delay.
        var cancelled = w.Run(() => w.Delay(10, cts.Token));
        cts.Cancel();
        w.Step(0.1);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
    }

    [Fact]
    public void Destroyed_objects_and_their_children_leave_the_world_list_at_once_and_the_rest_keep_their_order()
    {
        using var w = new World(new WorldOptions { ThrowOnError = true });
        // ToArray forces the lazy Select to create all six objects while Run is still active.
        var made = w.Run(() => Enumerable.Range(0, 6).Select(i => w.CreateObject("o" + i)).ToArray());
        var child = w.Run(() => w.CreateObject("child", parent: made[1].Transform));
        w.Run(() => made[3].AddComponent<Manager>());
        // No Step follows the two calls, so the list, the child and the component lookup must
        // already reflect them.
        w.Destroy(made[1]);
        w.Destroy(made[3]);
        Assert.Equal(new[] { "o0", "o2", "o4", "o5" }, w.Objects.Select(o => o.Name));
        Assert.Null(w.Find("child"));
        Assert.Empty(w.FindObjectsOfType<Manager>());
        var late = w.Run(() => w.CreateObject("late"));
        w.Destroy(made[0]);
        Assert.Equal(new[] { "o2", "o4", "o5", "late" }, w.Objects.Select(o => o.Name));
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Routines_wait_seconds_frames_conditions_and_stop_with_owner()
    {
        using var w = new World(new WorldOptions { ThrowOnError = true });
        var steps = new List<string>();
        bool flag = false;
        IEnumerator Body()
        {
            steps.Add("start");
            yield return Wait.NextFrame;
            steps.Add("frame");
            yield return Wait.Seconds(1);
            steps.Add("second");
            yield return Wait.Until(() => flag);
            steps.Add("until");
            yield return Wait.EndOfFrame;
            steps.Add("end");
        }
        var owner = w.Run(() => w.CreateObject("o").AddComponent<Recorder>());
        // StartRoutine runs the body up to its first yield at once, which is why "start" is there
        // before any Step.
        w.Run(() => owner.StartRoutine(Body()));
        Assert.Equal(new[] { "start" }, steps);
        w.Step(1.0 / 60);
        Assert.Equal(2, steps.Count);
        w.Step(1.1);
        Assert.Equal(3, steps.Count);
        flag = true;
        // A single frame carries the routine through both the condition, now true, and the
        // end-of-frame wait.
        w.Step(1.0 / 60);
        Assert.Equal(new[] { "start", "frame", "second", "until", "end" }, steps);

        var stopped = new List<int>();
        // The one entry comes from the immediate run inside StartRoutine. The owner is destroyed
        // before the next Step, so the loop never resumes.
        IEnumerator Forever() { while (true) { stopped.Add(1); yield return null; } }
        w.Run(() => owner.StartRoutine(Forever()));
        w.Destroy(owner.SceneObject);
        w.Step(0.1);
        Assert.Single(stopped);
    }

    [Fact]
    public void Events_skip_subscribers_whose_owner_is_destroyed()
    {
        using var w = new World(new WorldOptions { ThrowOnError = true });
        var e = new GameEvent();
        int alive = 0, dead = 0;
        var keep = w.CreateObject("keep");
        var gone = w.CreateObject("gone");
        e.Subscribe(keep, () => alive++);
        e.Subscribe(gone, () => dead++);
        e.Raise();
        w.Destroy(gone);
        // The first raise reaches both handlers and this one only the living owner's, giving 2 and
        // 1. The count of 1 shows that the dead subscription is removed, not just passed over.
        e.Raise();
        Assert.Equal(2, alive);
        Assert.Equal(1, dead);
        Assert.Equal(1, e.SubscriberCount);
    }

    [Fact]
    public async Task Scenes_load_and_unload_additively_and_templates_instantiate_by_name()
    {
        using var w = new World(new WorldOptions { ThrowOnError = true });
        w.Scenes.Register(0, "Menu", s => w.CreateObject("menu_root"));
        w.Scenes.Register(2, "Road", s => { var o = w.CreateObject("ground"); o.Tag = "Ground"; });
        w.Templates.Register("soldier", world => world.CreateObject("soldier"));
        w.Scenes.LoadNow(0);
        var load = w.Scenes.LoadAdditive(2);
        // The step must come before the await, since nothing else advances this world and lets the
        // load finish.
        w.Step(1.0 / 60);
        var road = await load;
        Assert.NotNull(road);
        Assert.NotNull(w.FindWithTag("Ground"));
        var soldier = w.Run(() => w.Instantiate("soldier", new Vector3(1, 0, 2), Quaternion.Identity));
        Assert.Equal(new Vector3(1, 0, 2), soldier.Transform.Position);
        Assert.Throws<KeyNotFoundException>(() => w.Instantiate("nope", default, Quaternion.Identity));

        // Unloading also completes during a step. It takes only the objects that scene 2 created,
        // so the menu's root stays.
        _ = w.Scenes.Unload(2);
        w.Step(1.0 / 60);
        Assert.Null(w.FindWithTag("Ground"));
        Assert.NotNull(w.Find("menu_root"));
    }
}
