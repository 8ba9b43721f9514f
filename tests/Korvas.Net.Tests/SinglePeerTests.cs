/*
 * Runs a lone Peer with a null transport, so nothing passes through a server and time moves by
 * World.Step. The first test follows a whole life from start through spawn, changes, remote calls
 * and ticks to despawn and shutdown. The others check failures: a set-up that throws, an unknown
 * template, shared mode with no transport, and a property type that cannot be sent.
 */
using System.Numerics;

namespace Korvas.Net.Tests;

public class SinglePeerTests
{
    [Fact]
    public void Single_peer_runs_the_same_api_with_no_server()
    {
        using var p = new Peer("solo", null);
        var start = p.StartGame(new StartGameArgs { GameMode = GameMode.Single });
        p.World.Step(0.05);
        Assert.True(Peer.Done(start).Ok);
        Assert.True(p.Runner.IsRunning);
        Assert.True(p.Runner.IsMasterClient);
        Assert.Equal(0, p.Runner.LocalPlayer.PlayerId);
        // There is no connected line, since there is no server to connect to.
        Assert.Equal(new[] { "joined 0" }, p.Recorder.Lines);

        // The bot is player 1: the single peer still holds state authority of its objects.
        var obj = p.Spawn("unit", new PlayerRef(1), (_, o) => o.GetBehaviour<TestUnit>()!.Hp.Value = 50);
        var unit = obj.GetBehaviour<TestUnit>()!;
        Assert.True(obj.HasStateAuthority);
        Assert.False(obj.HasInputAuthority);
        Assert.Equal(1, unit.SpawnedCalls);
        Assert.Equal(new[] { "hp=50" }, unit.Events);

        p.World.Run(() =>
        {
            unit.Hp.Value = 40;
            unit.Hit.Invoke(7);
            unit.Say.Invoke("hi", Vector3.UnitX);
            unit.GameEnd.Invoke(1);
        });
        // The notices and calls have all run without a step. GameEnd leaves no line because it
        // goes to proxies only, and a single peer has none.
        Assert.Equal(new[] { "hp=50", "hp=40", "hit 7 from 0", "say hi 1 from 0" }, unit.Events);

        int tickAtSpawn = p.Runner.Tick;
        p.World.Step(0.5);
        // Half a second gives 30 ticks, which is 60 a second, and the unit had none before this
        // step.
        Assert.Equal(30, unit.Ticks);
        Assert.Equal(tickAtSpawn + 30, p.Runner.Tick);

        p.World.Run(() => p.Runner.Despawn(obj));
        Assert.True(unit.DespawnedHadState);
        Assert.True(obj.SceneObject.IsDestroyed);

        p.World.Run(() => p.Runner.Shutdown());
        Assert.False(p.Runner.IsRunning);
        Assert.Equal("shutdown Ok", p.Recorder.Lines[^1]);
    }

    [Fact]
    public void A_set_up_that_throws_leaves_no_object_behind()
    {
        using var p = new Peer("solo", null);
        p.StartGame(new StartGameArgs { GameMode = GameMode.Single });
        p.World.Step(0.05);
        // The exception must come out of Spawn to the caller, and the half-made object must be
        // gone from both the runner and the world.
        Assert.Throws<InvalidOperationException>(() => p.Spawn("unit", default, (_, _) => throw new InvalidOperationException("bad set-up")));
        Assert.Empty(p.Runner.SpawnedObjects);
        Assert.Null(p.World.Find("unit"));
        Assert.Throws<KeyNotFoundException>(() => p.Spawn("no such template"));
    }

    [Fact]
    public void Shared_mode_without_a_transport_fails_cleanly()
    {
        using var p = new Peer("solo", null);
        var start = p.StartGame(new StartGameArgs { GameMode = GameMode.Shared });
        // No step is needed: without a transport the start has already finished when StartGame
        // returns, or Done would throw here.
        Assert.False(Peer.Done(start).Ok);
        Assert.Equal(ShutdownReason.InvalidArguments, Peer.Done(start).ShutdownReason);
    }

    [Fact]
    public void Unsupported_property_types_are_refused_when_declared()
    {
        // The constructor declares the property itself, so the refusal comes at once, with no
        // world or runner involved.
        var e = Assert.Throws<NotSupportedException>(() => new BadUnit());
        Assert.Contains("cannot be sent", e.Message);
    }

    private sealed class BadUnit : NetworkBehaviour
    {
        public BadUnit() => Networked<DateTime>("when");
    }
}
