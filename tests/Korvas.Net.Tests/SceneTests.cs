/*
 * Checks that a scene change by the master is followed by both peers and by one that joins later,
 * while a change asked for by another peer has no effect on the master. Each world registers its
 * scenes itself before starting, since the scene's objects are built locally by the registered
 * callback.
 */
namespace Korvas.Net.Tests;

public class SceneTests
{
    [Fact]
    public void The_masters_scene_change_runs_on_every_peer_and_on_a_joiner()
    {
        using var net = new PeerPair();
        var a = net.Add("A");
        var b = net.Add("B");
        foreach (var p in new[] { a, b })
        {
            p.World.Scenes.Register(0, "Main", _ => { });
            p.World.Scenes.Register(2, "Road", s => p.World.CreateObject("road ground", s));
            p.World.Scenes.LoadNow(0);
        }
        a.StartGame(PeerPair.Named("maps"));
        net.Step(0.05);
        b.StartGame(PeerPair.Named("maps"));
        net.Step(0.05);

        // B is not the master, so A must not build the road.
        b.World.Run(() => b.Runner.SetActiveScene(2));
        net.Step(0.1);
        Assert.Null(a.World.Find("road ground"));

        a.World.Run(() => a.Runner.SetActiveScene(2));
        net.Step(0.1);
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(2, p.Runner.ActiveScene);
            Assert.NotNull(p.World.Find("road ground"));
            Assert.Equal("Road", p.World.Scenes.ActiveScene!.Name);
            Assert.Equal("scene done", p.Recorder.Lines[^1]);
        }

        // B leaves first because the session has room for two.
        b.World.Run(() => b.Runner.Shutdown());
        var c = net.Add("C");
        // C never loads scene 0 and goes straight to the session's current scene.
        c.World.Scenes.Register(2, "Road", s => c.World.CreateObject("road ground", s));
        c.StartGame(PeerPair.Named("maps"));
        net.Step(0.1);
        Assert.Equal(2, c.Runner.ActiveScene);
        Assert.NotNull(c.World.Find("road ground"));
    }
}
