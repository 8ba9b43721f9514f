using Korvas.Game.Match;
using Korvas.Net;

namespace Korvas.Game.Tests.Hosting;

/// <summary>
/// The smallest networked squad: it exists on both peers and counts for the player who spawned it,
/// the way real squads keep the match manager's counters. Despawning it is losing it.
/// </summary>
public sealed class HostSquad : NetworkBehaviour
{
    public const string Template = "host_squad";

    private readonly Networked<int> squadId;
    private readonly Networked<bool> isAI;
    private bool counted;

    public HostSquad()
    {
        squadId = Networked("networkedSquadType", 0);
        isAI = Networked("AIsquad", false);
    }

    public int SquadID { get => squadId.Value; set => squadId.Value = value; }
    public bool AIsquad { get => isAI.Value; set => isAI.Value = value; }

    /// <summary>The player this squad counts for: its authority's id, or the bot (1) in a single-peer session.</summary>
    public int Owner => Runner.IsSinglePlayer ? (AIsquad ? 1 : 0) : Object.StateAuthority.PlayerId;

    public override void Spawned()
    {
        if (MainGameManager.Instance is not { } m) return;
        counted = true;
        if (Owner == 0) m.Player0SquadsCount++;
        else m.Player1SquadsCount++;
    }

    public override void Despawned(NetworkRunner runner, bool hasState)
    {
        if (!counted || MainGameManager.Instance is not { } m) return;
        if (Owner == 0) m.Player0SquadsCount--;
        else m.Player1SquadsCount--;
    }
}
