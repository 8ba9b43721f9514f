using Korvas.Net;

namespace Korvas.Game.Squads;

// The surrender rule lives in its own part; the squad only declares the remote call and counts deaths to it.
public sealed partial class MultiplayerSquadHolder
{
    /// <summary>Attacked sides and surrender.</summary>
    public SquadSurrender Surrender { get; private set; } = null!;

    private void DeclareSurrender()
    {
        Surrender = new SquadSurrender(this);
        Surrender.Declare(Rpc("RPC_SetSurrender", RpcSources.StateAuthority, RpcTargets.All, _ => Surrender.SurrenderLogic()));
        // Also kept as state: a peer that was away when the call went out learns it from the snapshot on its return.
        Surrender.DeclareState(Networked("isSquadSurrender", false, () => { if (Surrender.Surrendered!.Value) Surrender.SurrenderLogic(); }));
    }

    partial void SoldierRemoved() => Surrender.CheckSurrender();
}
