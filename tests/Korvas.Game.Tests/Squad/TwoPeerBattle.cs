/*
 * Runs a master and a joiner in one shared session on a single PeerHost, so a test can act on one
 * peer and check what reaches the other. The constructor returns only once both have started and
 * each counts two active players. Tests then create squads, advance time through the host and go
 * from plan to battle with BeginBattle. The Match flags are set and the events raised on each peer
 * separately.
 */
using Korvas.Game.Events;
using Korvas.Net.Transport;

namespace Korvas.Game.Tests.Squads;

/// <summary>Two battle peers in one session over the in-memory server, stepped in lockstep.</summary>
public sealed class TwoPeerBattle : IDisposable
{
    private readonly PeerHost host = new();

    public TwoPeerBattle()
    {
        Master = new BattlePeer("master", 21, Network.CreateClient);
        Joiner = new BattlePeer("joiner", 22, Network.CreateClient);
        host.Add(Master.Frame);
        host.Add(Joiner.Frame);
        // The master must be in the session before the joiner starts: the tests count its squads
        // under player 0 and the joiner's under player 1.
        var a = Master.StartShared("squads");
        Assert.True(StepUntil(() => a.IsCompleted, 5), "master never started");
        Assert.True(a.Result.Ok, a.Result.ToString());
        var b = Joiner.StartShared("squads");
        Assert.True(StepUntil(() => b.IsCompleted, 5), "joiner never started");
        Assert.True(b.Result.Ok, b.Result.ToString());
        Assert.True(StepUntil(() => Master.Runner.ActivePlayers.Count == 2 && Joiner.Runner.ActivePlayers.Count == 2, 5), "the peers never met");
    }

    public InMemoryNetwork Network => host.Network;
    public BattlePeer Master { get; }
    public BattlePeer Joiner { get; }

    public void Frame() => host.Frame();

    public void Step(double seconds) => host.Step(seconds);

    public bool StepUntil(Func<bool> condition, double maxSeconds) => host.StepUntil(condition, maxSeconds);

    public void StartBattleTimer()
    {
        // Set before the events are raised, so a handler that reads the match already finds the
        // plan over.
        Master.Match.IsPlanOver = Joiner.Match.IsPlanOver = true;
        Master.Run(() => EventManager.Of(Master.World).OnPlanToBattleTimerSwitched());
        Joiner.Run(() => EventManager.Of(Joiner.World).OnPlanToBattleTimerSwitched());
    }

    /// <summary>Plan phase to battle timer, then the battle, on both peers.</summary>
    public void BeginBattle()
    {
        StartBattleTimer();
        Step(1.5);
        Master.Match.IsBattlePhase = Joiner.Match.IsBattlePhase = true;
        Master.Run(() => EventManager.Of(Master.World).OnBattleTimerToBattleSwitch());
        Joiner.Run(() => EventManager.Of(Joiner.World).OnBattleTimerToBattleSwitch());
    }

    public void Dispose()
    {
        Master.Dispose();
        Joiner.Dispose();
    }
}
