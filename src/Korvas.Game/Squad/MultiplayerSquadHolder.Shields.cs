using Korvas.Net;

namespace Korvas.Game.Squads;

// Shields and strength: the state the soldiers' speed, clips and the squad count read.
public sealed partial class MultiplayerSquadHolder
{
    private Networked<bool>? isShieldRised;

    /// <summary>Soldiers alive as this peer counts them; the full squad from the first frame, one less per death.</summary>
    public int currentSquadHP = 1;

    /// <summary>The squad has surrendered; never cleared.</summary>
    public bool isSquadSurrender;

    /// <summary>Raised when the strength drops; the overlay's health bar follows.</summary>
    public Korvas.Engine.GameEvent SquadHPChanged { get; } = new();

    /// <summary>Shields up. False before the squad is on the network; writes count only in the battle phase.</summary>
    public bool IsShieldRised
    {
        get => IsSpawned && isShieldRised!.Value;
        set
        {
            if (!IsSpawned || !HasStateAuthority) return;
            if (!MatchBattleState.Of(World).IsBattlePhase) return;
            isShieldRised!.Value = value;
        }
    }

    public void UpdateSquadHP()
    {
        currentSquadHP--;
        SquadHPChanged.Raise();
    }

    private void declareShields() =>
        isShieldRised = Networked<bool>("isShieldRised", false, onShieldsChanged);

    private void onShieldsChanged() => SquadEventManager?.ShieldsStateChanged();
}
