/*
 * Runs the launcher through its ways into a match: fast fight, friend room, rematch, training,
 * rating fight and campaign. Most tests use two hosted peers on one simulated network, while
 * training and the campaign use a single peer without a transport. Time moves only through Step
 * and StepUntil, so the waits in the tests are simulated seconds. The asserts read what the
 * recording screens and flows were told, together with the session each peer ended up in. Where a
 * test needs a certain peer as master, it starts that peer first and steps before starting the
 * other.
 */
using Korvas.Game.Match;
using Korvas.Game.Tests.Hosting;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Match;

public class LauncherTests
{
    [Fact]
    public void A_lone_fast_fight_player_is_offered_the_bot_after_three_seconds_and_a_joiner_takes_it_away()
    {
        using var host = new TwoPeerHost(seed: 4);
        host.Master.Start(l => l.StartFastFight());
        // Half a second short of the three-second wait, so the offer must not be up yet; the
        // further second below takes the clock to 3.5.
        host.Step(2.5);
        Assert.False(host.Master.Room.BotOfferShown);
        Assert.Contains("waiting Fast", host.Master.Room.Calls);
        host.Step(1);
        Assert.True(host.Master.Room.BotOfferShown);

        host.Joiner.Start(l => l.StartFastFight());
        host.Step(0.5);
        Assert.False(host.Master.Room.BotOfferShown);
        Assert.Equal(2, host.Master.Players.AllPlayers.Count);
    }

    [Fact]
    public void A_friend_room_offers_no_bot()
    {
        using var host = new TwoPeerHost(seed: 4);
        host.Master.Start(l => l.PlayWithFriend("OAKS"));
        // Four seconds is past the point where a fast fight would offer the bot, so the missing
        // offer is due to the friend room.
        host.Step(4);
        Assert.False(host.Master.Room.BotOfferShown);
        Assert.Contains("waiting Friend", host.Master.Room.Calls);
    }

    [Fact]
    public void Builds_of_different_versions_never_meet_in_a_fast_fight()
    {
        using var host = new TwoPeerHost(seed: 4);
        // Set before either peer starts. A difference of one is enough to keep the two apart.
        host.Joiner.Launcher.GlobalVersion = host.Master.Launcher.GlobalVersion + 1;
        host.Master.Start(l => l.StartFastFight());
        // Gives the first peer time to open its room, so the second would find it if the versions
        // matched. Started together, they could miss each other for another reason.
        host.Step(0.5);
        host.Joiner.Start(l => l.StartFastFight());
        host.Step(1);
        Assert.Single(host.Master.Players.AllPlayers);
        Assert.Single(host.Joiner.Players.AllPlayers);
        Assert.Equal(2, host.Network.Server.SessionCount);
        // Both are masters of their own room.
        Assert.True(host.Joiner.Runner!.IsMasterClient);
    }

    [Fact]
    public void The_fractions_picked_in_the_room_are_replaced_when_a_fast_fight_starts()
    {
        using var host = new TwoPeerHost(seed: 8);
        host.Master.Start(l => l.StartFastFight());
        host.Step(0.5);
        host.Joiner.Start(l => l.StartFastFight());
        host.StepUntil(() => host.Joiner.Manager is not null, 2);
        host.StepUntilBoth(PlayState.PLAN, 10);
        var (m, j) = (host.Master.Manager!, host.Joiner.Manager!);
        // Whatever reached the master from the room, both peers play the master's draw.
        Assert.Equal((m.Player0Fraction, m.Player1Fraction), (j.Player0Fraction, j.Player1Fraction));
        // The joiner plays slot 1, so his local fraction must be the one the master drew for
        // Player1.
        Assert.Equal(m.Player1Fraction, j.LocalPlayerFraction);
        Assert.Contains($"params {j.BattleSize} {j.MapID} {j.LocalPlayerFraction}", host.Joiner.Room.Calls);
    }

    [Fact]
    public void Both_asking_for_a_rematch_meet_again_in_the_same_rematch_room()
    {
        using var host = new TwoPeerHost(seed: 6);
        host.Meet(l => l.StartFastFight());
        host.StepUntilBoth(PlayState.PLAN, 10);
        host.Master.Run(() => host.Master.Plan.PlayerReadyToBattle());
        host.Joiner.Run(() => host.Joiner.Plan.PlayerReadyToBattle());
        host.StepUntilBoth(PlayState.BATTLE, 5);
        // The master's whole army falls, which ends the battle; both peers must then reach END
        // from that one change.
        host.Master.Run(() => host.Master.Army.LoseAll());
        host.StepUntilBoth(PlayState.END, 2);

        host.Joiner.Run(() => host.Joiner.Manager!.TapRematchButton());
        host.Step(0.3);
        // The first tap only shows an offer, and only to the other peer. The rematch starts once
        // the second peer taps too, and then once on each side.
        Assert.Equal(1, host.Master.End.OffersShown);
        Assert.Equal(0, host.Joiner.End.OffersShown);
        host.Master.Run(() => host.Master.Manager!.TapRematchButton());
        host.Step(0.3);
        Assert.Equal((1, 1), (host.Master.End.RematchStarts, host.Joiner.End.RematchStarts));

        // Two players on both sides is not enough, as that was already true in the old room. The
        // FastRematch type shows that the joiner's manager belongs to the new one.
        Assert.True(host.StepUntil(() => host.Master.Players.AllPlayers.Count == 2 && host.Joiner.Players.AllPlayers.Count == 2
            && host.Joiner.Manager is { GameType: GameLauncher.GameType.FastRematch }, 8));
        string room = host.Master.Runner!.SessionInfo.Name;
        Assert.True(IsRematchRoomName(room));
        Assert.Equal(room, host.Joiner.Runner!.SessionInfo.Name);
        Assert.Equal("fast_rematch", host.Master.Runner.SessionInfo.Lobby);
        Assert.Null(host.Master.Levels.LoadedScene);
        Assert.Contains("title FAST REMATCH", host.Joiner.Room.Calls);
        host.StepUntilBoth(PlayState.PLAN, 10);
    }

    [Fact]
    public void A_new_battle_after_training_is_a_fast_fight()
    {
        // Without a transport this peer can still play training, which needs no other player, but
        // cannot open a fast fight.
        using var peer = new HostPeer("trainee", 1, transport: null);
        peer.Start(l => l.StartSinglePlayerFight(true));
        Assert.True(peer.StepUntil(() => peer.State == PlayState.PLAN, 10));

        // Restarting must not repeat the finished mode: the type becomes Fast and the loaded scene
        // is dropped.
        peer.Start(l => l.RestartFight());
        peer.Step(2);
        Assert.Equal(GameLauncher.GameType.Fast, peer.Launcher.CurrentGameType);
        Assert.Null(peer.Levels.LoadedScene);
        // This peer has no server to reach: the fast fight fails to start and says so.
        Assert.True(peer.StepUntil(() => peer.Room.FailText is not null, 2));
        Assert.Contains("title FAST FIGHT", peer.Room.Calls);
    }

    [Fact]
    public void A_rating_room_is_published_with_its_record_and_hands_over_to_the_rating_flow()
    {
        using var host = new TwoPeerHost(seed: 6);
        // The recorders have to be in place before the peers meet, because joining already calls
        // the flow. They follow the order of host.Peers, so flows[0] belongs to the master.
        var flows = host.Peers.Select(p => { var f = new RecordingMatchFlows(); p.World.Singletons.Set<IMatchFlows>(f); return f; }).ToArray();
        // These four values must come back as the session properties bid, map, player and size,
        // which the joiner reads from the room.
        var record = new RatingSessionData(200, 1, "Marcus", 9);
        host.Meet(l => l.JoinRatingFight("fight-7", record));

        var info = host.Joiner.Runner!.SessionInfo;
        Assert.Equal(("rating", "fight-7"), (info.Lobby, info.Name));
        Assert.Equal((200, 1, "Marcus", 9), ((int)info.Properties["bid"], (int)info.Properties["map"], (string)info.Properties["player"], (int)info.Properties["size"]));
        foreach (var f in flows)
        {
            Assert.Contains("rating setup", f.Calls);
            Assert.Contains("both in room", f.Calls);
        }
        Assert.Contains("joined 1", flows[0].Calls);
        // No random draw in a rating room: its parameters come from the record, by the rating flow.
        host.Step(4);
        Assert.Equal(PlayState.LOBBY, host.Master.State);
        // A size of 0 after four seconds shows that the master drew no parameters, where a fast
        // fight would have done so and moved on.
        Assert.Equal(0, host.Master.Manager!.BattleSize);

        // The master alone leaves its rating room: the guest-leave settlement is asked for.
        host.Joiner.Start(l => l.Shutdown());
        // The joiner has left first, so the master hears "finish 0" while still in the room. His
        // own shutdown comes later and asks for the check under the room's name.
        host.Step(0.5);
        Assert.Contains("finish 0", flows[0].Calls);
        host.Master.Start(l => l.Shutdown());
        host.Step(0.2);
        Assert.Contains("guest check fight-7", flows[0].Calls);
    }

    [Fact]
    public void With_bot_like_people_on_the_disguised_bot_replaces_the_offer()
    {
        using var host = new TwoPeerHost(seed: 4);
        var flows = new RecordingMatchFlows { BotLikePeople = true };
        host.Master.World.Singletons.Set<IMatchFlows>(flows);
        host.Master.Start(l => l.StartFastFight());
        // Past the three seconds at which the plain offer would appear, so both the call and the
        // missing offer are settled by now.
        host.Step(4);
        Assert.Equal(new[] { "disguised bot" }, flows.Calls);
        Assert.False(host.Master.Room.BotOfferShown);
    }

    [Fact]
    public void A_campaign_mission_runs_in_a_single_peer_session_and_hands_over_to_the_campaign()
    {
        using var peer = new HostPeer("captain", 1, transport: null);
        var flows = new RecordingMatchFlows();
        peer.World.Singletons.Set<IMatchFlows>(flows);
        peer.Start(l => l.StartCampaignMission());
        peer.Step(0.5);
        // The whole list is compared, so the campaign must be called once and no other flow may be
        // called besides it.
        Assert.Equal(new[] { "campaign Campaign True" }, flows.Calls);
        Assert.Equal(GameLauncher.GameType.Campaign, peer.Launcher.CurrentGameType);
        Assert.Equal(Player.State.New, peer.Players.LocalPlayer!.CurrentState);
    }
}
