/*
 * Ends or refuses sessions in different ways and checks what the player is told. The causes are a
 * server shutdown, a full friend room, a server at its user limit, the player's own departure and
 * a blank room name. Toast reads the message a peer shows at the moment, so it has to be called
 * soon after the event, before the message can expire.
 */
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Tests.Hosting;
using Korvas.Net;
using Korvas.Net.Server;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Match;

public class ShutdownMessagesTests
{
    /// <summary>
    /// Read inside the peer's own run, since the messages belong to his world; null means that no
    /// toast is showing.
    /// </summary>
    private static InGameMessagesHelper.Toast? Toast(HostPeer p) => p.Run(() => InGameMessagesHelper.Of(p.World).Current);

    [Fact]
    public void The_server_going_down_mid_battle_is_told_and_both_return_to_the_menus()
    {
        using var host = new TwoPeerHost(seed: 2);
        host.Meet(l => l.StartFastFight());
        host.StepUntilBoth(PlayState.PLAN, 10);

        host.Network.Server.Shutdown(ShutdownReason.ServerShutdown);
        host.Step(0.5);

        foreach (var p in host.Peers)
        {
            // Text and kind are compared as one pair, so a missing toast gives nulls and fails.
            Assert.Equal((ShutdownTexts.ServerShutdown, InGameMessagesHelper.ToastKind.Error), (Toast(p)?.Text, Toast(p)?.Kind));
            Assert.Equal(SessionLauncher.ConnectionStatus.Disconnected, p.Launcher.Status);
            Assert.True(host.StepUntil(() => p.Levels.LoadedScene is null && p.Manager is null, 2));
            Assert.Empty(p.Players.AllPlayers);
            // Losing the session is not a win for anybody.
            Assert.Empty(p.End.Results);
        }
    }

    [Fact]
    public void A_full_friend_room_is_told_on_the_friend_screen_and_as_a_toast()
    {
        using var host = new TwoPeerHost(seed: 2);
        host.Meet(l => l.PlayWithFriend("OAKS"));
        var third = host.AddPeer("third", 9);
        third.Start(l => l.PlayWithFriend("OAKS"));
        host.Step(1);

        Assert.Equal(ShutdownTexts.GameIsFull, Toast(third)?.Text);
        Assert.Contains("friend error " + ShutdownTexts.GameIsFull, third.Room.Calls);
        Assert.Null(third.Manager);
        // The third player's refusal must leave the two who are already in the room alone.
        Assert.Equal(2, host.Master.Players.AllPlayers.Count);
    }

    [Fact]
    public void Too_many_users_is_told_for_three_seconds()
    {
        // With room for one user, the master takes the place. The step between the two starts
        // makes sure that it is the joiner who is refused.
        using var host = new TwoPeerHost(seed: 2, new SessionServerOptions { MaxUsers = 1 });
        host.Master.Start(l => l.StartFastFight());
        host.Step(0.5);
        host.Joiner.Start(l => l.StartFastFight());
        host.Step(0.5);

        var toast = Toast(host.Joiner);
        Assert.Equal((ShutdownTexts.MaxCcu, InGameMessagesHelper.ToastKind.Message, 3.0), (toast?.Text, toast?.Kind, toast?.Seconds));
        Assert.True(host.Joiner.Log.Contains("ErrorMaxCCU"));
    }

    [Fact]
    public void Leaving_a_session_is_recorded_without_a_toast_and_a_bad_launch_never_reaches_the_network()
    {
        using var host = new TwoPeerHost(seed: 2);
        host.Meet(l => l.StartFastFight());
        host.Joiner.Start(l => l.Shutdown());
        host.Step(0.2);
        Assert.Equal((SessionLauncher.ConnectionStatus.Disconnected, "User terminated network session!"),
            (host.Joiner.Launcher.Status, host.Joiner.Launcher.LastStatusText));
        // He asked to leave, so the status text is enough and no toast may appear.
        Assert.Null(Toast(host.Joiner));

        host.Joiner.Start(l => l.PlayWithFriend("   "));
        host.Step(0.2);
        Assert.Equal(SessionLauncher.ConnectionStatus.Failed, host.Joiner.Launcher.Status);
        Assert.Contains("room name", host.Joiner.Room.FailText);
        Assert.Contains("room name", Toast(host.Joiner)?.Text);
        // The master alone is left on the server: the joiner went off it, and his blank room name
        // didn't bring him back.
        Assert.Equal(1, host.Network.Server.UserCount);
    }
}
