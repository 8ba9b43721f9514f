using Korvas.Net;

namespace Korvas.Game.Squads;

// The squad's shields and strength live in their own part; the squad only declares the networked value.
public sealed partial class MultiplayerSquadHolder
{
    /// <summary>Shields and strength.</summary>
    public SquadShields Shields { get; private set; } = null!;

    private void DeclareShields() =>
        Shields = new SquadShields(this, Networked<bool>("isShieldRised", false, OnShieldsChanged));

    private void OnShieldsChanged() => SquadEventManager?.ShieldsStateChanged();
}
