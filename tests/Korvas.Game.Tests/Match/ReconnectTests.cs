/*
 * Cuts the joiner's link during a battle and follows both peers until he is back or his place is
 * given up. InBattle supplies the running fight; Status reads the line a peer shows about the
 * connection. Sever ends the present link, and Unreachable, set before it, keeps him from
 * returning until the test clears it.
 */
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Tests.Hosting;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Match;

/// <summary>A link that drops mid-battle: the battle goes on, both are told, and the fight ends as one.</summary>
public class ReconnectTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static TwoPeerHost InBattle(int seed)
    {
        var host = new TwoPeerHost(seed: seed);
        host.Meet(l => l.StartFastFight());
        host.StepUntilBoth(PlayState.PLAN, 10);
        host.Master.Run(() => host.Master.Plan.PlayerReadyToBattle());
        host.Joiner.Run(() => host.Joiner.Plan.PlayerReadyToBattle());
        host.StepUntilBoth(PlayState.BATTLE, 6);
        // Waits until each peer counts the other's squads; a cut before that would leave nothing
        // to compare after the return.
        Assert.True(host.StepUntil(() => host.Master.Manager!.Player1SquadsCount > 0 && host.Joiner.Manager!.Player0SquadsCount > 0, 5));
        return host;
    }

    private static string? Status(HostPeer p) => p.Run(() => InGameMessagesHelper.Of(p.World).Status);

    [Fact]
    public void A_joiner_cut_off_mid_battle_comes_back_and_both_agree_on_squads_and_the_winner()
    {
        using var host = InBattle(21);
        int joinerSquads = host.Master.Manager!.Player1SquadsCount;
        host.Network.Unreachable = true;
        host.LinkOf(host.Joiner).Sever();
        host.Step(2);

        Assert.Equal((PlayState.BATTLE, PlayState.BATTLE), (host.Master.State, host.Joiner.State));
        Assert.Equal(ReconnectTexts.Reconnecting, Status(host.Joiner));
        // The hold lasts 30 s and the cut was 2 s ago. Noticing the loss takes a moment, so 28, 29
        // and 30 all pass.
        Assert.Matches(@"^opponent reconnecting… (2[89]|30) s$", Status(host.Master));
        // His place is held, and with it his squads: nobody has won.
        Assert.Equal(joinerSquads, host.Master.Manager!.Player1SquadsCount);
        Assert.Empty(host.Master.End.Results);

        host.Network.Unreachable = false;
        Assert.True(host.StepUntil(() => host.Joiner.Runner is { IsReconnecting: false } && Status(host.Master) is null, 3));
        Assert.Null(Status(host.Joiner));
        // He has to return as player 1: his held squads and the winner's id both go by that
        // number.
        Assert.Equal(1, host.Joiner.Runner!.LocalPlayer.PlayerId);
        Assert.Equal(host.Master.Manager!.Player0SquadsCount, host.Joiner.Manager!.Player0SquadsCount);
        Assert.Equal(host.Master.Manager!.Player1SquadsCount, host.Joiner.Manager!.Player1SquadsCount);
        Assert.All(host.Joiner.Army.Spawned, s => Assert.True(host.Joiner.Run(() => s.HasStateAuthority)));

        host.Joiner.Run(() => host.Joiner.Army.LoseAll());
        host.StepUntilBoth(PlayState.END, 3);
        Assert.Equal(new[] { EndGameResult.VictorySquads }, host.Master.End.Results);
        Assert.Equal(0, host.Master.Manager!.WinnerPlayerID);
        Assert.Equal(0, host.Joiner.Manager!.WinnerPlayerID);
    }

    [Fact]
    public void Away_past_the_hold_the_other_wins_as_the_enemy_fled_and_the_lost_one_is_told()
    {
        using var host = InBattle(22);
        host.Network.Unreachable = true;
        host.LinkOf(host.Joiner).Sever();
        // Still inside the 30 s hold, so the battle must be going on. The next wait ends at 32 s,
        // just past it.
        host.Step(25);
        Assert.Equal(PlayState.BATTLE, host.Master.State);
        Assert.True(host.StepUntil(() => host.Master.State == PlayState.END, 7));
        Assert.Equal(new[] { EndGameResult.VictoryEnemyLeave }, host.Master.End.Results);
        host.Step(0.1);
        Assert.Null(Status(host.Master));
        // The joiner was never let back in, so he must give up by himself; a runner that is gone
        // and one that is shut down count alike.
        Assert.True(host.StepUntil(() => host.Joiner.Runner is null or { IsShutdown: true }, 3));
        Assert.Null(Status(host.Joiner));
    }
}
