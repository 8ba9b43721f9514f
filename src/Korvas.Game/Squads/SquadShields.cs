using Korvas.Engine;
using Korvas.Game.Match;
using Korvas.Net;

namespace Korvas.Game.Squads;

/// <summary>
/// A squad's shields and strength: the state the soldiers' speed, clips and the squad count read.
/// The shields travel as the squad's networked "isShieldRised"; the squad declares it (networked
/// members belong to the behaviour on the wire) and hands it here.
/// </summary>
public sealed class SquadShields
{
    private readonly MultiplayerSquadHolder squad;
    private readonly Networked<bool> raised;

    internal SquadShields(MultiplayerSquadHolder squad, Networked<bool> raised)
    {
        this.squad = squad;
        this.raised = raised;
    }

    /// <summary>Soldiers alive as this peer counts them; the full squad from the first frame, one less per death.</summary>
    public int CurrentSquadHP = 1;

    /// <summary>Raised when the strength drops; the overlay's health bar follows.</summary>
    public GameEvent SquadHPChanged { get; } = new();

    /// <summary>Shields up. False before the squad is on the network; writes count only in the battle phase.</summary>
    public bool IsShieldRaised
    {
        get => squad.IsSpawned && raised.Value;
        set
        {
            if (!squad.IsSpawned || !squad.HasStateAuthority) return;
            if (!MatchBattleState.Of(squad.World).IsBattlePhase) return;
            raised.Value = value;
        }
    }

    public void UpdateSquadHP()
    {
        CurrentSquadHP--;
        SquadHPChanged.Raise();
    }
}
