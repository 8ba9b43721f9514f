/*
 * Drives the crash report sink with a fake backend to check when errors leave it and with which
 * severity. Errors wait in the sink until a user id is set, and exceptions caught by the world
 * become fatal reports from ReportUncaughtAsFatal until Dispose.
 */
using Korvas.Engine;
using Korvas.Game.Services;

namespace Korvas.Game.Tests.Backend;

public sealed class CrashReportSinkTests
{
    private sealed class Throws : Behaviour
    {
        public bool Now;
        protected override void Update()
        {
            if (Now) throw new InvalidOperationException("broken squad");
        }
    }

    [Fact]
    public void Errors_the_world_caught_go_out_as_fatal_once_enabled_and_reports_wait_for_a_user()
    {
        using var world = new World(new WorldOptions { Log = new MemoryLog() });
        var backend = new FakeBackend(world);
        using var sink = new BackendCrashReportSink(world, backend);
        var thrower = world.Run(() => world.CreateObject("t").AddComponent<Throws>());

        sink.RecordError("FailAuth, ");
        Assert.Empty(backend.Errors);
        Assert.Equal(1, sink.Waiting);

        thrower.Now = true;
        world.Step(1.0 / 60);
        Assert.Empty(backend.Errors);

        sink.ReportUncaughtAsFatal();
        world.Step(2.0 / 60);
        Assert.Empty(backend.Errors);
        sink.SetUserID("user1");
        // The error recorded before the user was known goes out first and is not fatal.
        Assert.Equal(("FailAuth, ", false), backend.Errors[0]);
        // The same failure in two frames is one report.
        Assert.Equal((1, 1), (backend.Errors.Count(e => e.Fatal), sink.Repeated));
        Assert.Contains("broken squad", backend.Errors[^1].Report);

        // With the component quiet, the posted exception alone can raise the fatal count from 1 to
        // 2.
        thrower.Now = false;
        world.Post(() => throw new IOException("disk gone"));
        world.Step(1.0 / 60);
        Assert.Equal(2, backend.Errors.Count(e => e.Fatal));

        sink.Dispose();
        world.Post(() => throw new IOException("disk gone again"));
        world.Step(1.0 / 60);
        Assert.Equal(2, backend.Errors.Count(e => e.Fatal));
    }
}
