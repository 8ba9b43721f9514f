/*
 * Runs whole matches between two peers in one process, from the room to the end screen, and checks
 * that both hold the same facts at every stage. The master draws the parameters and moves the
 * match on; the joiner has to arrive at equal values through the network. The long test goes
 * through the states in order and each step builds on the one before, so its blocks can't be
 * rearranged. Two shorter ones cover equal colours and a plan phase in which nobody gets ready.
 */
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Tests.Hosting;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Match;

public class TwoPeerMatchTests
{
    /// <summary>
    /// Compared with StatesSeen as a whole sequence, so a state that is skipped, repeated or out of
    /// order fails the test.
    /// </summary>
    private static readonly PlayState[] EveryState =
        [PlayState.LOBBY, PlayState.TRANSITION, PlayState.PLAN, PlayState.BattleTimer, PlayState.BATTLE, PlayState.END];

    public static TheoryData<string, bool> Fights => new()
    {
        // kind, who loses all squads (the joiner or the master)
        { "fast", true },
        { "friend", false },
    };

    /// <summary>
    /// Both peers run the same call. In a friend fight the shared code is what brings them into one
    /// room.
    /// </summary>
    private static Task Enter(GameLauncher l, string kind) => kind == "fast" ? l.StartFastFight() : l.PlayWithFriend("OAKS");

    [Fact]
    public void Players_of_one_colour_get_armies_told_apart_the_same_way_on_both_peers()
    {
        // Both ask for Red. Player 0 keeps it and player 1 is given Lightblue, and each peer must
        // show that same pair, not its own colour first.
        using var host = new TwoPeerHost(seed: 3, masterColor: SoldierColorList.SoldierColor.Red, joinerColor: SoldierColorList.SoldierColor.Red);
        host.Meet(l => l.StartFastFight());
        host.StepUntil(() => host.Joiner.Room.SlotNames.ContainsKey(0), 2);
        var expected = (SoldierColorList.SoldierColor.Red, SoldierColorList.SoldierColor.Lightblue);
        Assert.Equal(expected, (host.Master.Manager!.Player0Color, host.Master.Manager!.Player1Color));
        Assert.Equal(expected, (host.Joiner.Manager!.Player0Color, host.Joiner.Manager!.Player1Color));
    }

    [Theory]
    [MemberData(nameof(Fights))]
    public void A_fight_runs_through_every_play_state_to_the_same_winner_on_both_peers(string kind, bool joinerLoses)
    {
        using var host = new TwoPeerHost(seed: 7);
        host.Meet(l => Enter(l, kind));

        // The room: names, colours and profiles crossed over, both slots ready, the session closed.
        Assert.Equal("Brennus", host.Master.Room.SlotNames[1]);
        host.StepUntil(() => host.Joiner.Room.SlotNames.ContainsKey(0), 2);
        Assert.Equal("Marcus", host.Joiner.Room.SlotNames[0]);
        var (m, j) = (host.Master.Manager!, host.Joiner.Manager!);
        Assert.Equal((SoldierColorList.SoldierColor.Green, SoldierColorList.SoldierColor.Purple), (m.Player0Color, m.Player1Color));
        Assert.Equal((SoldierColorList.SoldierColor.Green, SoldierColorList.SoldierColor.Purple), (j.Player0Color, j.Player1Color));
        Assert.False(host.Master.Runner!.SessionInfo.IsOpen);
        Assert.Equal(RoomSlotStatus.Ready, host.Joiner.Room.SlotStatus[1]);

        host.StepUntilBoth(PlayState.PLAN, 10);
        // Both peers drew nothing themselves: the master's parameters reached the joiner.
        Assert.Equal((m.BattleSize, m.MapID, m.Player0Fraction, m.Player1Fraction, m.Player0Side, m.Player1Side),
            (j.BattleSize, j.MapID, j.Player0Fraction, j.Player1Fraction, j.Player0Side, j.Player1Side));
        Assert.NotEqual(m.Player0Side, m.Player1Side);
        Assert.Equal(m.Player0Side, host.Master.Players.LocalPlayer!.LocalPlayerSide);
        Assert.Equal(m.Player1Side, host.Joiner.Players.LocalPlayer!.LocalPlayerSide);
        // Map scenes follow one other scene in the build order, so map 0 is scene 1 and map 3 is
        // scene 4.
        Assert.Equal(m.MapID + 1, host.Joiner.Levels.LoadedScene!.BuildIndex);
        host.Step(0.5);
        Assert.True(host.Joiner.Plan.IsShown(PlanPanel.ReadyButton));

        // One ready tap is not enough; the second starts the countdown at once.
        host.Joiner.Run(() => host.Joiner.Plan.PlayerReadyToBattle());
        host.Step(0.5);
        // The master is still in PLAN although he knows of the joiner's tap, so the tap arrived
        // and was rightly not enough.
        Assert.Equal(PlayState.PLAN, host.Master.State);
        Assert.True(m.IsPlayer1ReadyToBattle);
        Assert.True(host.Joiner.Plan.IsShown(PlanPanel.TipWaiting));
        host.Master.Run(() => host.Master.Plan.PlayerReadyToBattle());
        host.StepUntilBoth(PlayState.BattleTimer, 1);
        Assert.False(host.Joiner.Plan.IsShown(PlanPanel.PlanTimer));

        // Nobody placed a squad: each gets an automatic army, counted on both peers.
        host.StepUntilBoth(PlayState.BATTLE, 4);
        // Whole-number division: size 3 gives 1 squad and size 20 gives 6. All four counts must
        // agree, as each peer counts both armies.
        int squads = m.BattleSize / 3;
        Assert.Equal((squads, squads), (m.Player0SquadsCount, m.Player1SquadsCount));
        Assert.Equal((squads, squads), (j.Player0SquadsCount, j.Player1SquadsCount));

        var loser = joinerLoses ? host.Joiner : host.Master;
        loser.Run(() => loser.Army.LoseAll());
        host.StepUntilBoth(PlayState.END, 2);

        // The winner is the id of the one who kept his squads: 0 when the joiner loses, 1 when the
        // master does.
        int winner = joinerLoses ? 0 : 1;
        Assert.Equal((winner, winner), (m.WinnerPlayerID, j.WinnerPlayerID));
        Assert.Equal(EveryState, host.Master.StatesSeen);
        Assert.Equal(EveryState, host.Joiner.StatesSeen);
        var (masterResult, joinerResult) = joinerLoses ? (EndGameResult.VictorySquads, EndGameResult.Fail) : (EndGameResult.Fail, EndGameResult.VictorySquads);
        Assert.Equal(new[] { masterResult }, host.Master.End.Results);
        Assert.Equal(new[] { joinerResult }, host.Joiner.End.Results);
        // Neither count can be negative, so a sum of zero means that no message was refused on
        // either side.
        Assert.Equal(0, m.RefusedMessages + j.RefusedMessages);
    }

    [Fact]
    public void Nobody_ready_the_master_moves_on_after_45_seconds()
    {
        using var host = new TwoPeerHost(seed: 3);
        host.Meet(l => l.StartFastFight());
        host.StepUntilBoth(PlayState.PLAN, 10);
        // Read once both peers are in PLAN, which can be slightly after the master's timer began.
        // The lower bound of 44.9 allows for that, and 45.3 for the time the joiner needs to
        // follow into BattleTimer.
        double planAt = host.Master.World.Time.Time;
        host.StepUntilBoth(PlayState.BattleTimer, 46);
        Assert.InRange(host.Master.World.Time.Time - planAt, 44.9, 45.3);
    }
}
