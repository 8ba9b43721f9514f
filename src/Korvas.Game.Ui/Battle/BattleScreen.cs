using Korvas.Engine;
using Korvas.Game.Match;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// Puts the battle's input, cameras and interface into a world, on one object kept across scene loads:
/// cameras, flag budget, army panel, squad tablet, HUD, minimap, safe-area fit, overlays, selection and keys.
/// </summary>
public static class BattleScreen
{
    public const string ObjectName = "Battle Interface";

    public static SceneObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var _ = world.Enter();
        var o = world.CreateObject(ObjectName);
        world.DontDestroyOnLoad(o);
        o.AddComponent<MatchClock>();
        o.AddComponent<CamerasManager>();
        o.AddComponent<SafeAreaFit>();
        o.AddComponent<CoinsManager>();
        o.AddComponent<ArmyPanel>();
        o.AddComponent<SquadTablet>();
        o.AddComponent<BattleHud>();
        o.AddComponent<Minimap>();
        o.AddComponent<SquadOverlays>();
        o.AddComponent<BattleSelectController>();
        o.AddComponent<BattleKeyControls>();
        return o;
    }
}
