/*
 * Plays two peers against each other in one TwoPeerHost and takes one of them away, by shutdown or
 * by freezing, at chosen moments of the match. Meet brings both into a room, ReachState or
 * JoinerLoadedFirst drives them to the wanted play state, and the assertions then read what the
 * remaining peer shows. Time passes only through the host's step calls, so each wait is a limit in
 * game seconds. The master is player 0 and the joiner player 1, which is how winner ids and room
 * slots are to be read.
 */
using Korvas.Game.Match;
using Korvas.Game.Tests.Hosting;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Match;

public class PlayerLeavesTests
{
    public enum Outcome
    {
        /// <summary>The leaver's slot shows Left and a new fast fight search starts 2 s later.</summary>
        SlotLeftThenNewSearch,
        /// <summary>The remaining player wins: END with the end screen "the enemy fled".</summary>
        WinEnemyLeft,
        /// <summary>The plan phase begins alone: END, back to the menus, no end screen.</summary>
        BackToLobbyNoEndScreen,
        /// <summary>After the end: the rematch can no longer be had.</summary>
        RematchDisabled,
    }

    /// <summary>
    /// What the leaver causes depends on the state and not on who leaves: the fast rows for LOBBY,
    /// TRANSITION and BattleTimer come in both versions with the same outcome. A new row needs a
    /// state that ReachState can drive to.
    /// </summary>
    public static TheoryData<string, PlayState, bool, Outcome> Cases => new()
    {
        // fight, state when a player leaves, the master leaves (else the joiner), what the other sees
        { "fast", PlayState.LOBBY, false, Outcome.SlotLeftThenNewSearch },
        { "fast", PlayState.LOBBY, true, Outcome.SlotLeftThenNewSearch },
        { "fast", PlayState.TRANSITION, false, Outcome.BackToLobbyNoEndScreen },
        { "fast", PlayState.TRANSITION, true, Outcome.BackToLobbyNoEndScreen },
        { "fast", PlayState.PLAN, false, Outcome.WinEnemyLeft },
        { "friend", PlayState.PLAN, true, Outcome.WinEnemyLeft },
        { "fast", PlayState.BattleTimer, false, Outcome.WinEnemyLeft },
        { "fast", PlayState.BattleTimer, true, Outcome.WinEnemyLeft },
        { "fast", PlayState.BATTLE, false, Outcome.WinEnemyLeft },
        { "friend", PlayState.BATTLE, true, Outcome.WinEnemyLeft },
        { "fast", PlayState.END, false, Outcome.RematchDisabled },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_player_who_leaves_gives_the_other_the_outcome_of_the_state(string fight, PlayState when, bool masterLeaves, Outcome outcome)
    {
        using var host = new TwoPeerHost(seed: 11);
        host.Meet(l => fight == "fast" ? l.StartFastFight() : l.PlayWithFriend("OAKS"));
        ReachState(host, when);

        var (leaver, stays) = masterLeaves ? (host.Master, host.Joiner) : (host.Joiner, host.Master);
        // The id of the one who stays is also the expected winner: if the master (0) leaves, the
        // joiner (1) remains.
        int stayingId = masterLeaves ? 1 : 0;
        // Held from before the departure, because stays.Manager later turns null or becomes
        // another object, while the winner and the refused messages have to be read from this
        // match.
        var manager = stays.Manager!;
        leaver.Start(l => l.Shutdown());
        host.Step(0.5);

        switch (outcome)
        {
            case Outcome.SlotLeftThenNewSearch:
                // The slot index is the leaver's id, the opposite of stayingId.
                Assert.Equal(RoomSlotStatus.Left, stays.Room.SlotStatus[masterLeaves ? 0 : 1]);
                Assert.Equal(PlayState.LOBBY, stays.State);
                // The match stayed with the remaining peer; no second one was made.
                Assert.Single(stays.Run(() => stays.World.FindObjectsOfType<MainGameManager>()));
                // If the master was the one who left, the joiner must have taken over his role by
                // now.
                Assert.True(stays.Runner!.IsMasterClient);
                // Uses up the 2 s before the new search; the wait that follows allows 3 s more for
                // it to produce its manager. Comparing references is what tells the new session
                // from the old one, as both are in LOBBY.
                host.Step(2);
                // A fresh session: a new manager in LOBBY, alone in its room.
                Assert.True(host.StepUntil(() => stays.Manager is { } m && !ReferenceEquals(m, manager) && stays.Players.AllPlayers.Count == 1, 3));
                Assert.Equal(GameLauncher.GameType.Fast, stays.Launcher.CurrentGameType);
                Assert.Equal(PlayState.LOBBY, stays.State);
                break;
            case Outcome.BackToLobbyNoEndScreen:
                // The winner is recorded even on this path, though no end screen appears. The
                // manager has to be checked before the next wait, which lasts until the map and
                // the manager are gone.
                Assert.True(host.StepUntil(() => manager.NetworkedPlayState == PlayState.END, 5));
                Assert.Equal(stayingId, manager.WinnerPlayerID);
                Assert.Empty(stays.End.Results);
                Assert.True(host.StepUntil(() => stays.Levels.LoadedScene is null && stays.Manager is null, 3));
                break;
            case Outcome.WinEnemyLeft:
                Assert.Equal(PlayState.END, stays.State);
                Assert.Equal(stayingId, manager.WinnerPlayerID);
                Assert.Equal(new[] { EndGameResult.VictoryEnemyLeave }, stays.End.Results);
                // The stopped timers never move the state on.
                host.Step(50);
                Assert.Equal(PlayState.END, stays.State);
                // Drops the states up to and including the one in which the player left, so a
                // battle already running isn't counted. With BATTLE as that state, LOBBY to BATTLE
                // are skipped and END is left to check.
                Assert.DoesNotContain(PlayState.BATTLE, stays.StatesSeen.SkipWhile(s => s != when).Skip(1));
                break;
            case Outcome.RematchDisabled:
                // The value is a count, so a second notice for the same departure would fail here
                // too.
                Assert.Equal(1, stays.End.RematchDisabled);
                Assert.Equal(PlayState.END, stays.State);
                break;
        }
        // Whatever the outcome, the departure must not make the remaining peer's manager turn a
        // message down.
        Assert.Equal(0, manager.RefusedMessages);
    }

    /// <summary>
    /// The delays fall between the full room and the start of the map, with 2.9 s as the latest.
    /// The two fights part ways afterwards: a fast fight searches again under a new manager, while
    /// a friend room stays as it is and waits.
    /// </summary>
    [Theory]
    [InlineData("fast", 0.2, false)]
    [InlineData("fast", 1.5, false)]
    [InlineData("fast", 2.9, false)]
    [InlineData("fast", 2.9, true)]
    [InlineData("friend", 0.2, false)]
    [InlineData("friend", 1.5, false)]
    [InlineData("friend", 2.9, false)]
    [InlineData("friend", 2.9, true)]
    public void A_player_who_leaves_the_full_room_before_the_map_cancels_the_start(string fight, double after, bool masterLeaves)
    {
        using var host = new TwoPeerHost(seed: 21);
        host.Meet(l => fight == "fast" ? l.StartFastFight() : l.PlayWithFriend("OAKS"));
        host.Step(after);
        var (leaver, stays) = masterLeaves ? (host.Master, host.Joiner) : (host.Joiner, host.Master);
        var manager = stays.Manager!;
        leaver.Start(l => l.Shutdown());
        // Long enough for a start that wasn't cancelled to show up as a loaded scene or a
        // TRANSITION state, and for the fast fight to find itself a new room.
        host.Step(8);

        // No map, no plan phase: the remaining player is in a room of his own, waiting.
        Assert.Null(stays.Levels.LoadedScene);
        Assert.DoesNotContain(PlayState.TRANSITION, stays.StatesSeen);
        Assert.Equal(PlayState.LOBBY, stays.State);
        Assert.Single(stays.Players.AllPlayers);
        Assert.True(stays.Runner!.IsMasterClient);
        if (fight == "fast")
        {
            // A fresh search, still running.
            Assert.NotSame(manager, stays.Manager);
            Assert.Equal(GameLauncher.GameType.Fast, stays.Launcher.CurrentGameType);
        }
        else
        {
            // The same object proves that the friend room was kept, so the code he gave his friend
            // still leads to him.
            Assert.Same(manager, stays.Manager);
            Assert.True(stays.Room.Saw("waiting Friend"));
            // The last call with this prefix decides, since the button may have been hidden and
            // shown before.
            Assert.Equal("back shown", stays.Room.Calls.Last(c => c.StartsWith("back ", StringComparison.Ordinal)));
            // The room is open again: a friend asking for it now meets him and they play.
            var friend = host.AddPeer("friend2", 77);
            friend.Start(l => l.PlayWithFriend("OAKS"));
            // Reaching PLAN on both sides shows more than an open room: the cancelled start must
            // not keep the next one from running.
            Assert.True(host.StepUntil(() => stays.State == PlayState.PLAN && friend.State == PlayState.PLAN, 15),
                $"{stays.State} / {friend.State}: " + string.Join(" | ", friend.Log.Lines.TakeLast(5)));
        }
    }

    /// <summary>The joiner's map is up while the master, frozen, has not yet moved the match to the plan phase.</summary>
    private static void JoinerLoadedFirst(TwoPeerHost host)
    {
        // The master must be in TRANSITION before he is frozen, so that the map change is already
        // under way for the joiner. He stays frozen on return, and the caller has to thaw him.
        Assert.True(host.StepUntil(() => host.Master.State == PlayState.TRANSITION, 10));
        host.Master.Frozen = true;
        Assert.True(host.StepUntil(() => host.Joiner.Levels.LoadedScene is not null, 10));
        // Gives the joiner time to go on by himself; he must not, because moving to the plan phase
        // is up to the master.
        host.Step(0.5);
        Assert.Equal(PlayState.TRANSITION, host.Joiner.State);
    }

    [Fact]
    public void A_master_who_quits_after_the_joiner_loaded_the_map_sends_him_back_to_the_menus_with_a_word()
    {
        using var host = new TwoPeerHost(seed: 23);
        host.Meet(l => l.StartFastFight());
        JoinerLoadedFirst(host);
        // No step runs between the quit and the thaw, so the master has no time to carry on with
        // the match first.
        host.Master.Start(l => l.Shutdown());
        host.Master.Frozen = false;

        Assert.True(host.StepUntil(() => host.Joiner.Manager is null && host.Joiner.Levels.LoadedScene is null, 5), $"joiner in {host.Joiner.State}");
        // Nobody had begun to fight, so there is no victory screen, and the log has to hold the
        // explanation instead.
        Assert.Empty(host.Joiner.End.Results);
        Assert.Contains(host.Joiner.Log.Lines, l => l.Message.Contains(MainGameManager.OpponentLeftText, StringComparison.Ordinal));
    }

    [Fact]
    public void A_ready_tap_made_while_the_map_comes_up_counts_once_the_plan_phase_begins()
    {
        using var host = new TwoPeerHost(seed: 24);
        host.Meet(l => l.StartFastFight());
        JoinerLoadedFirst(host);
        // The joiner is still in TRANSITION here, so his tap has to be kept until the plan phase
        // and then reach the master.
        host.Joiner.Run(() => host.Joiner.Plan.PlayerReadyToBattle());
        host.Master.Frozen = false;
        host.StepUntilBoth(PlayState.PLAN, 5);
        host.Step(0.5);
        Assert.True(host.Master.Manager!.IsPlayer1ReadyToBattle);
        host.Master.Run(() => host.Master.Plan.PlayerReadyToBattle());
        // Two seconds are far less than the 45 s plan timer, so the countdown can only come from
        // both players being ready. That shows the early tap counted.
        host.StepUntilBoth(PlayState.BattleTimer, 2);
        Assert.Equal(0, host.Master.Manager.RefusedMessages);
    }

    [Fact]
    public void A_joiner_whose_frames_stall_as_the_countdown_starts_still_fights_the_battle()
    {
        using var host = new TwoPeerHost(seed: 25);
        host.Meet(l => l.StartFastFight());
        host.StepUntilBoth(PlayState.PLAN, 10);
        host.Joiner.Run(() => host.Joiner.Plan.PlayerReadyToBattle());
        // The master must know of the joiner's tap before the freeze. Otherwise his own tap would
        // be the only one, and the countdown wouldn't start.
        Assert.True(host.StepUntil(() => host.Master.Manager!.IsPlayer1ReadyToBattle, 2));
        host.Joiner.Frozen = true;
        host.Master.Run(() => host.Master.Plan.PlayerReadyToBattle());
        // Outlasts the countdown of about 3 s, so the master enters BATTLE while the joiner has
        // not run a frame of it.
        host.Step(3.5);
        Assert.Equal(PlayState.BATTLE, host.Master.State);
        host.Joiner.Frozen = false;

        // The joiner's squads are awaited only after the thaw. Until they are counted, the master
        // must not take his side for beaten, and the further second checks that no late verdict
        // follows.
        Assert.True(host.StepUntil(() => host.Master.Manager!.Player1SquadsCount > 0, 5));
        host.Step(1);
        Assert.Equal((PlayState.BATTLE, PlayState.BATTLE), (host.Master.State, host.Joiner.State));
        Assert.Empty(host.Joiner.End.Results);
    }

    /// <summary>
    /// Expects a host on which Meet has run and which isn't past PLAN. LOBBY needs no step; later
    /// states share one path, left as soon as the wanted state is reached. For END the joiner loses
    /// his squads, so the master is the winner.
    /// </summary>
    private static void ReachState(TwoPeerHost host, PlayState state)
    {
        switch (state)
        {
            case PlayState.LOBBY:
                return;
            case PlayState.TRANSITION:
                host.StepUntilBoth(PlayState.TRANSITION, 10);
                return;
            case PlayState.PLAN:
                host.StepUntilBoth(PlayState.PLAN, 10);
                return;
        }
        host.StepUntilBoth(PlayState.PLAN, 10);
        // Both taps are needed: with one missing, the match would stay in PLAN until its timer ran
        // out, and the 2 s wait below would fail.
        host.Master.Run(() => host.Master.Plan.PlayerReadyToBattle());
        host.Joiner.Run(() => host.Joiner.Plan.PlayerReadyToBattle());
        host.StepUntilBoth(PlayState.BattleTimer, 2);
        if (state == PlayState.BattleTimer) return;
        host.StepUntilBoth(PlayState.BATTLE, 4);
        if (state == PlayState.BATTLE) return;
        host.Joiner.Run(() => host.Joiner.Army.LoseAll());
        host.StepUntilBoth(PlayState.END, 2);
    }

    [Fact]
    public void A_peer_that_hangs_mid_battle_is_dropped_and_the_other_wins_without_waiting_forever()
    {
        using var host = new TwoPeerHost(seed: 12);
        host.Meet(l => l.StartFastFight());
        ReachState(host, PlayState.BATTLE);

        // Silent past the idle time-out, his place is held for his return; the battle goes on meanwhile.
        host.Joiner.Frozen = true;
        // Taken now because the master's runner is asked about this player once he has fallen
        // silent.
        var joiner = host.Joiner.Runner!.LocalPlayer;
        // Two separate waits: up to 40 s until the silence counts as being away, then up to 35 s
        // for the hold on his place to run out. The check in between makes sure that the first
        // alone doesn't end the battle.
        Assert.True(host.StepUntil(() => host.Master.Runner!.IsPlayerAway(joiner, out _), 40));
        Assert.Equal(PlayState.BATTLE, host.Master.State);
        Assert.True(host.StepUntil(() => host.Master.State == PlayState.END, 35));
        Assert.Equal(new[] { EndGameResult.VictoryEnemyLeave }, host.Master.End.Results);
        Assert.Equal(0, host.Master.Manager!.WinnerPlayerID);
    }
}
