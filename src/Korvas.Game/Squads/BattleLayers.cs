using Korvas.Engine.Physics;

namespace Korvas.Game.Squads;

/// <summary>
/// The battle's physics layers and which of them meet. Soldiers never trigger on each other (melee
/// finds enemies by sphere queries), and a squad region meets only the other army's regions.
/// </summary>
public static class BattleLayers
{
    public const string PlayerSoldier = "PlayerSoldier";
    public const string EnemySoldier = "EnemySoldier";
    public const string SquadColliderPlayer = "squad_collider_player";
    public const string SquadColliderEnemy = "squad_collider_enemy";
    public const string Ground = "Ground";

    public const int PlayerSoldierLayer = 8;
    public const int EnemySoldierLayer = 9;
    public const int SquadColliderPlayerLayer = 10;
    public const int SquadColliderEnemyLayer = 11;
    public const int GroundLayer = 12;

    /// <summary>Names the layers and sets the collision matrix; safe to call more than once.</summary>
    public static void Setup(PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        if (physics.Layers.NameToLayer(PlayerSoldier) == PlayerSoldierLayer) return;
        physics.Layers.Define(PlayerSoldierLayer, PlayerSoldier);
        physics.Layers.Define(EnemySoldierLayer, EnemySoldier);
        physics.Layers.Define(SquadColliderPlayerLayer, SquadColliderPlayer);
        physics.Layers.Define(SquadColliderEnemyLayer, SquadColliderEnemy);
        physics.Layers.Define(GroundLayer, Ground);

        int[] soldiers = { PlayerSoldierLayer, EnemySoldierLayer };
        int[] regions = { SquadColliderPlayerLayer, SquadColliderEnemyLayer };
        foreach (int a in soldiers)
        {
            foreach (int b in soldiers) physics.IgnoreLayerCollision(a, b);
            foreach (int r in regions) physics.IgnoreLayerCollision(a, r);
            physics.IgnoreLayerCollision(a, GroundLayer);
        }
        foreach (int r in regions) physics.IgnoreLayerCollision(r, r);
        foreach (int r in regions) physics.IgnoreLayerCollision(r, GroundLayer);
    }
}
