using System.Numerics;
using Korvas.Game.Data;
using Korvas.Game.Match;
using Korvas.Net;

namespace Korvas.Game.Squads;

// Attacked sides and the surrender rule: a squad that has lost enough men, attacked from enough
// sides, gives up on every peer and retreats behind its own army's lines.
public sealed partial class MultiplayerSquadHolder
{
    /// <summary>Distance behind the centre line to which a surrendered squad retreats.</summary>
    public const float RetreatX = 90f;

    public bool FrontAttack;
    public bool RearAttack;
    public bool LeftAttack;
    public bool RightAttack;

    private RpcCall? rpcSetSurrender;
    private float homeX = float.NaN;

    /// <summary>Raised on every peer when the squad surrenders; the overlay's flag turns white.</summary>
    public Korvas.Engine.GameEvent SurrenderChanged { get; } = new();

    private void declareSurrender() =>
        rpcSetSurrender = Rpc("RPC_SetSurrender", RpcSources.StateAuthority, RpcTargets.All, _ => surrenderLogic());

    /// <summary>Gives up when the rule says so; only the squad's state authority decides.</summary>
    public void CheckSurrender()
    {
        if (!IsStateAuthority || isSquadSurrender || IsDestroyed) return;
        int left = 0;
        for (int i = 0; i < Soldiers.Count; i++)
            if (Soldiers[i] != null) left++;
        if (left == 0) return;
        if (SurrenderRule.ShouldSurrender(left, soldiersNumber, FrontAttack, RearAttack, LeftAttack, RightAttack, SoldierType == FightData.SoldierType.Horseman))
            RPC_SetSurrender();
    }

    /// <summary>Tells every peer, this one at once, that the squad surrenders; without a session the sender still gives up.</summary>
    public void RPC_SetSurrender()
    {
        if (IsSpawned && Runner is { IsRunning: true } && rpcSetSurrender is not null) rpcSetSurrender.Invoke();
        else if (IsStateAuthority) surrenderLogic();
    }

    public void surrenderLogic()
    {
        if (isSquadSurrender || IsDestroyed) return;
        isSquadSurrender = true;
        SurrenderChanged.Raise();
        squad?.CountSurrender();
        CombatStats.Of(World).RecordSurrender(CombatSide.Of(this));
        if (!(HasControl || AIsquad)) return;
        _currentEnemyHolder = null;
        MoveTapDown(new Vector3(retreatX(), 0f, 0f), false);
        SquadDistanceController?.CancelOrders();
        IsShieldRised = false;
        UpdateGap(FightData.SoldierGap.Middle);
    }

    /// <summary>Behind the squad's own army: +90 for the army on side Bottom, −90 for Top.</summary>
    private float retreatX()
    {
        var side = RetreatSide();
        return side == FightData.SpawnSide.Bottom ? RetreatX : -RetreatX;
    }

    /// <summary>The side the squad's army stands on: the match's, or, without a match, the side the squad began the battle on.</summary>
    public FightData.SpawnSide RetreatSide()
    {
        if (World.Singletons.Get<MainGameManager>() is { } m)
        {
            if (!m.IsSinglePeer) return m.OwnSide;
            var human = m.Player0Side;
            return AIsquad ? (human == FightData.SpawnSide.Bottom ? FightData.SpawnSide.Top : FightData.SpawnSide.Bottom) : human;
        }
        float x = float.IsNaN(homeX) ? Transform.Position.X : homeX;
        return x >= 0f ? FightData.SpawnSide.Bottom : FightData.SpawnSide.Top;
    }

    partial void SoldierRemoved() => CheckSurrender();

    // Remembers where the squad stood when the battle began, for the side of a match-less battle.
    private void rememberHome()
    {
        if (float.IsNaN(homeX)) homeX = Transform.Position.X;
    }
}
