/*
 * Covers how peers find, enter and leave sessions: by name, by equal properties, by lobby and by
 * region, and the reasons for which a start is refused. A test adds peers to a PeerPair, starts
 * them and steps the shared clock. It then compares the outcome of the start, the lines in each
 * Recorder, and the server's own sessions and counters. Where one start depends on an earlier one,
 * a step between them lets the first session exist before the second request arrives.
 */
using Korvas.Net.Server;

namespace Korvas.Net.Tests;

public class SessionTests
{
    [Fact]
    public void Two_peers_join_a_named_session_and_hear_each_other()
    {
        using var net = new PeerPair();
        var (a, b) = net.Joined();
        Assert.True(a.Runner.IsMasterClient);
        Assert.False(b.Runner.IsMasterClient);
        Assert.Equal(0, a.Runner.LocalPlayer.PlayerId);
        Assert.Equal(1, b.Runner.LocalPlayer.PlayerId);
        Assert.Equal(new[] { "connected", "joined 0", "joined 1" }, a.Recorder.Lines);
        // B also hears of player 0, who was there before it, so a game can build its player list
        // from these notices alone.
        Assert.Equal(new[] { "connected", "joined 0", "joined 1" }, b.Recorder.Lines);
        Assert.Equal(2, a.Runner.ActivePlayers.Count);
        Assert.Equal("room", b.Runner.SessionInfo.Name);
        Assert.Equal(2, b.Runner.SessionInfo.PlayerCount);
        // Neither the server options nor the start named a region, so this is the default one.
        Assert.Equal("eu", b.Runner.SessionInfo.Region);
    }

    [Fact]
    public void A_third_peer_hears_that_the_session_is_full()
    {
        using var net = new PeerPair();
        // With default options a session holds two players, so this pair fills it.
        net.Joined();
        var c = net.Add("C");
        var start = c.StartGame(PeerPair.Named("room"));
        net.Step(0.1);
        Assert.False(Peer.Done(start).Ok);
        Assert.Equal(ShutdownReason.GameIsFull, Peer.Done(start).ShutdownReason);
        // A refused start is told in two steps, the failure and then the shutdown, and no
        // connected line comes before them.
        Assert.Equal(new[] { "failed GameIsFull", "shutdown GameIsFull" }, c.Recorder.Lines);
        Assert.False(c.Runner.IsRunning);
    }

    [Fact]
    public void Random_join_pairs_only_sessions_with_equal_properties()
    {
        using var net = new PeerPair();
        var v1 = net.Add("v1");
        var v2 = net.Add("v2");
        var v1b = net.Add("v1b");
        var v1c = net.Add("v1c");
        // These starts give no session name, so the server picks a session by lobby and
        // properties, or opens a new one.
        v1.StartGame(PeerPair.Random(1));
        net.Step(0.05);
        v2.StartGame(PeerPair.Random(2));
        net.Step(0.05);
        v1b.StartGame(PeerPair.Random(1));
        net.Step(0.05);
        v1c.StartGame(PeerPair.Random(1));
        net.Step(0.05);

        Assert.Equal(v1.Runner.SessionInfo.Name, v1b.Runner.SessionInfo.Name);
        Assert.NotEqual(v1.Runner.SessionInfo.Name, v2.Runner.SessionInfo.Name);
        // The pair is full, so the fourth peer opens a session of its own.
        Assert.NotEqual(v1.Runner.SessionInfo.Name, v1c.Runner.SessionInfo.Name);
        Assert.Equal(1, v2.Runner.SessionInfo.PlayerCount);
        Assert.Equal(2, v1.Runner.SessionInfo.PlayerCount);
        Assert.Equal(1, v1.Runner.SessionInfo.Properties["global_version"].IntValue);
        // Four peers make three sessions: v1 with v1b, v2 alone and v1c alone.
        Assert.Equal(3, net.Server.SessionCount);
    }

    [Fact]
    public void A_closed_or_hidden_session_is_not_found_by_random_join()
    {
        using var net = new PeerPair();
        var a = net.Add("A");
        var hidden = net.Add("hidden");
        a.StartGame(PeerPair.Random(1));
        hidden.StartGame(new StartGameArgs { GameMode = GameMode.Shared, CustomLobbyName = "fast", SessionName = "h", IsVisible = false });
        net.Step(0.05);
        // The flag is changed on the running session, and the step after it carries the change to
        // the server before B asks for a match.
        a.World.Run(() => a.Runner.SessionInfo.IsOpen = false);
        net.Step(0.05);

        var b = net.Add("B");
        b.StartGame(PeerPair.Random(1));
        net.Step(0.05);
        Assert.True(b.Result.Ok);
        Assert.NotEqual(a.Runner.SessionInfo.Name, b.Runner.SessionInfo.Name);
        Assert.NotEqual("h", b.Runner.SessionInfo.Name);

        var c = net.Add("C");
        // Asking by name does find the closed session, but the answer is GameClosed: closing a
        // session stops both ways in.
        c.StartGame(PeerPair.Named(a.Runner.SessionInfo.Name, "fast"));
        net.Step(0.05);
        Assert.Equal(ShutdownReason.GameClosed, c.Result.ShutdownReason);
    }

    [Fact]
    public void Only_the_master_changes_the_session_flags()
    {
        using var net = new PeerPair();
        var (a, b) = net.Joined();
        // B is not the master, so its write must change neither the server's flag nor the one A
        // sees.
        b.World.Run(() => b.Runner.SessionInfo.IsOpen = false);
        net.Step(0.05);
        Assert.True(net.Server.Sessions.Single().IsOpen);
        Assert.True(a.Runner.SessionInfo.IsOpen);

        // Both flags are set within one run, and B must receive both.
        a.World.Run(() => { a.Runner.SessionInfo.IsOpen = false; a.Runner.SessionInfo.IsVisible = false; });
        net.Step(0.05);
        Assert.False(net.Server.Sessions.Single().IsOpen);
        Assert.False(b.Runner.SessionInfo.IsOpen);
        Assert.False(b.Runner.SessionInfo.IsVisible);
    }

    /// <summary>
    /// Each row holds server options, a start that they refuse, and the reason the peer should be
    /// given.
    /// </summary>
    public static TheoryData<SessionServerOptions, StartGameArgs, ShutdownReason> Refusals => new()
    {
        { new SessionServerOptions { AcceptedAppVersions = new[] { "2.0.0" } }, new StartGameArgs { AppVersion = "1.0.0" }, ShutdownReason.VersionMismatch },
        { new SessionServerOptions { Regions = new[] { "eu", "us" } }, new StartGameArgs { Region = "asia" }, ShutdownReason.InvalidRegion },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_server_refuses_with_a_reason(SessionServerOptions options, StartGameArgs args, ShutdownReason reason)
    {
        using var net = new PeerPair(options);
        var p = net.Add("p");
        // The rows leave the mode out, so it is filled in here for each of them.
        args.GameMode = GameMode.Shared;
        p.StartGame(args);
        net.Step(0.05);
        Assert.Equal(reason, p.Result.ShutdownReason);
        Assert.Equal($"shutdown {reason}", p.Recorder.Lines[^1]);
        // A refused peer is not left behind as a user, so it takes up no place under a user limit.
        Assert.Equal(0, net.Server.UserCount);
    }

    [Fact]
    public void The_concurrent_user_limit_refuses_the_next_user()
    {
        using var net = new PeerPair(new SessionServerOptions { MaxUsers = 1 });
        var a = net.Add("A");
        var b = net.Add("B");
        a.StartGame(PeerPair.Named("x"));
        net.Step(0.05);
        // The session names differ, so a full session cannot be the cause: B is refused by the
        // limit of one user on the whole server.
        b.StartGame(PeerPair.Named("y"));
        net.Step(0.05);
        Assert.True(a.Result.Ok);
        Assert.Equal(ShutdownReason.MaxCcuReached, b.Result.ShutdownReason);
        Assert.Equal(new[] { "failed MaxCcuReached", "shutdown MaxCcuReached" }, b.Recorder.Lines);
    }

    [Fact]
    public void Regions_keep_sessions_apart_and_are_reported()
    {
        using var net = new PeerPair(new SessionServerOptions { Regions = new[] { "eu", "us" } });
        var a = net.Add("A");
        var b = net.Add("B");
        // The same name in two regions gives two sessions of one player each. "US" is accepted in
        // capitals and reported back in the server's own spelling, "us".
        a.StartGame(new StartGameArgs { GameMode = GameMode.Shared, SessionName = "r", Region = "US" });
        b.StartGame(new StartGameArgs { GameMode = GameMode.Shared, SessionName = "r", Region = "eu" });
        net.Step(0.05);
        Assert.Equal("us", a.Runner.SessionInfo.Region);
        Assert.Equal("eu", b.Runner.SessionInfo.Region);
        Assert.Equal(1, a.Runner.SessionInfo.PlayerCount);
        Assert.Equal(2, net.Server.SessionCount);
    }

    [Fact]
    public void A_named_session_in_another_lobby_is_incompatible()
    {
        using var net = new PeerPair();
        var a = net.Add("A");
        var b = net.Add("B");
        a.StartGame(PeerPair.Named("r", "friend"));
        net.Step(0.05);
        // Unlike regions, lobbies do not keep equal names apart: "r" already belongs to "friend",
        // so B neither joins it nor gets a second "r" in "rating".
        b.StartGame(PeerPair.Named("r", "rating"));
        net.Step(0.05);
        Assert.Equal(ShutdownReason.IncompatibleConfiguration, b.Result.ShutdownReason);
    }

    [Fact]
    public void A_leaving_peer_is_heard_and_its_slot_reused()
    {
        using var net = new PeerPair();
        var (a, b) = net.Joined();
        b.World.Run(() => b.Runner.Shutdown());
        net.Step(0.05);
        Assert.Equal("left 1", a.Recorder.Lines[^1]);
        Assert.Equal(1, a.Runner.SessionInfo.PlayerCount);
        Assert.Equal("shutdown Ok", b.Recorder.Lines[^1]);

        var c = net.Add("C");
        c.StartGame(PeerPair.Named("room"));
        net.Step(0.05);
        // C receives the number B gave up, so a player number stands for a slot while it is held
        // and not for one peer over time.
        Assert.Equal(1, c.Runner.LocalPlayer.PlayerId);
        Assert.Equal("joined 1", a.Recorder.Lines[^1]);
    }

    [Fact]
    public void Idle_peers_time_out_and_server_shutdown_tells_everyone_why()
    {
        using var net = new PeerPair(new SessionServerOptions { IdleTimeoutSeconds = 3 });
        var (a, b) = net.Joined();
        // B's world stops (no frames, no heartbeats) while A goes on.
        net.Step(5, a);
        // Five seconds without a frame from B is past the limit of three, while A's frames keep A
        // in the session.
        Assert.Equal("left 1", a.Recorder.Lines[^1]);
        Assert.Equal(1, net.Server.Counters.TimedOut);
        // B can hear of its timeout only once its own world runs frames again.
        net.Step(0.05, b);
        Assert.Equal("shutdown Timeout", b.Recorder.Lines[^1]);

        net.Server.Shutdown();
        net.Step(0.05);
        // A peer that was already in a session hears disconnected before shutdown, where a refused
        // start hears failed.
        Assert.Equal(new[] { "disconnected ServerShutdown", "shutdown ServerShutdown" }, a.Recorder.Lines.TakeLast(2));
    }
}
