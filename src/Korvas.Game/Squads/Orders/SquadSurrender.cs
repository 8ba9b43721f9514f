using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Net;

namespace Korvas.Game.Squads;

/// <summary>
/// Attacked sides and the surrender rule: a squad that has lost enough men, attacked from enough
/// sides, gives up on every peer and retreats behind its own army's lines. The call travels as the
/// squad's "RPC_SetSurrender"; the squad declares it (remote calls belong to the behaviour on the
/// wire) and hands it here.
/// </summary>
public sealed class SquadSurrender
{
    /// <summary>Distance behind the centre line to which a surrendered squad retreats.</summary>
    public const float RetreatX = 90f;

    private readonly MultiplayerSquadHolder squad;
    private RpcCall? rpcSetSurrender;
    private float homeX = float.NaN;

    internal SquadSurrender(MultiplayerSquadHolder squad) => this.squad = squad;

    internal void Declare(RpcCall call) => rpcSetSurrender = call;

    internal void DeclareState(Networked<bool> flag) => Surrendered = flag;

    /// <summary>The surrender as the squad's state (the call above is its prompt notice).</summary>
    internal Networked<bool>? Surrendered { get; private set; }

    public bool FrontAttack;
    public bool RearAttack;
    public bool LeftAttack;
    public bool RightAttack;

    /// <summary>The squad has surrendered; never cleared.</summary>
    public bool IsSurrendered;

    /// <summary>Raised on every peer when the squad surrenders; the overlay's flag turns white.</summary>
    public GameEvent SurrenderChanged { get; } = new();

    /// <summary>Gives up when the rule says so; only the squad's state authority decides.</summary>
    public void CheckSurrender()
    {
        if (!squad.IsStateAuthority || IsSurrendered || squad.IsDestroyed) return;
        int left = 0;
        for (int i = 0; i < squad.Soldiers.Count; i++)
            if (squad.Soldiers[i] != null) left++;
        if (left == 0) return;
        if (SurrenderRule.ShouldSurrender(left, squad.SoldiersNumber, FrontAttack, RearAttack, LeftAttack, RightAttack, squad.SoldierType == FightData.SoldierType.Horseman))
            RpcSetSurrender();
    }

    /// <summary>Tells every peer, this one at once, that the squad surrenders; without a session the sender still gives up.</summary>
    public void RpcSetSurrender()
    {
        if (squad.IsSpawned && squad.Runner is { IsRunning: true } && rpcSetSurrender is not null) rpcSetSurrender.Invoke();
        else if (squad.IsStateAuthority) SurrenderLogic();
    }

    public void SurrenderLogic()
    {
        if (IsSurrendered || squad.IsDestroyed) return;
        IsSurrendered = true;
        if (squad.IsSpawned && squad.HasStateAuthority && Surrendered is not null) Surrendered.Value = true;
        SurrenderChanged.Raise();
        squad.Squad?.CountSurrender();
        CombatStats.Of(squad.World).RecordSurrender(CombatSide.Of(squad));
        if (!(squad.HasControl || squad.AISquad)) return;
        squad.CurrentEnemyHolder = null;
        squad.MoveTapDown(new Vector3(RetreatPositionX(), 0f, 0f), false);
        squad.SquadDistanceController?.CancelOrders();
        squad.Shields.IsShieldRaised = false;
        squad.UpdateGap(FightData.SoldierGap.Middle);
    }

    /// <summary>Behind the squad's own army: +90 for the army on side Bottom, −90 for Top.</summary>
    private float RetreatPositionX()
    {
        var side = RetreatSide();
        return side == FightData.SpawnSide.Bottom ? RetreatX : -RetreatX;
    }

    /// <summary>The side the squad's army stands on: the match's, or, without a match, the side the squad began the battle on.</summary>
    public FightData.SpawnSide RetreatSide()
    {
        if (squad.World.Singletons.Get<MainGameManager>() is { } m)
        {
            if (!m.IsSinglePeer) return m.OwnSide;
            var human = m.Player0Side;
            return squad.AISquad ? (human == FightData.SpawnSide.Bottom ? FightData.SpawnSide.Top : FightData.SpawnSide.Bottom) : human;
        }
        float x = float.IsNaN(homeX) ? squad.Transform.Position.X : homeX;
        return x >= 0f ? FightData.SpawnSide.Bottom : FightData.SpawnSide.Top;
    }

    // Remembers where the squad stood when the battle began, for the side of a match-less battle.
    internal void RememberHome()
    {
        if (float.IsNaN(homeX)) homeX = squad.Transform.Position.X;
    }
}
