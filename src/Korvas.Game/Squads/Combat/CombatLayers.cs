using Korvas.Engine.Physics;

namespace Korvas.Game.Squads;

/// <summary>
/// The arrows' physics layers: 14 for arrows of the player's squads (every squad of a network
/// battle), 15 for the bot's. Arrows meet soldiers, the ground and arrow blockers, not each other
/// and not the squads' regions.
/// </summary>
public static class CombatLayers
{
    public const int PlayerArrowLayer = 14;
    public const int BotArrowLayer = 15;
    public const string PlayerArrow = "arrow_player";
    public const string BotArrow = "arrow_bot";
    public const string ArrowBlock = "ArrowBlock";
    public const string ArrowBlockTag = "ArrowBlock";
    public const string GroundTag = "Ground";

    /// <summary>Names the arrow layers and sets what they meet; safe to call more than once.</summary>
    public static void Setup(PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        BattleLayers.Setup(physics);
        if (physics.Layers.NameToLayer(PlayerArrow) == PlayerArrowLayer) return;
        physics.Layers.Define(PlayerArrowLayer, PlayerArrow);
        physics.Layers.Define(BotArrowLayer, BotArrow);
        physics.Layers.GetOrAdd(ArrowBlock);
        int[] arrows = { PlayerArrowLayer, BotArrowLayer };
        foreach (int a in arrows)
        {
            foreach (int b in arrows) physics.IgnoreLayerCollision(a, b);
            physics.IgnoreLayerCollision(a, BattleLayers.SquadColliderPlayerLayer);
            physics.IgnoreLayerCollision(a, BattleLayers.SquadColliderEnemyLayer);
        }
    }
}
