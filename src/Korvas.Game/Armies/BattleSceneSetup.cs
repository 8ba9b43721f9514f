using Korvas.Engine;
using Korvas.Game.Bot;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Squads;

namespace Korvas.Game.Armies;

/// <summary>
/// A main-scene object that gives every battle map scene, as it is loaded, its spawner, automatic
/// army maker, bot army and a live placement area. The map content stays pure data.
/// </summary>
public sealed class BattleSceneSetup : Behaviour
{
    public const string SpawnObjectName = "Spawn";

    protected override void Awake() => World.Scenes.SceneLoaded.Subscribe(this, OnSceneLoaded);

    private void OnSceneLoaded(Scene scene)
    {
        if (!LevelManager.IsMapScene(scene.BuildIndex)) return;
        Build(World, scene);
    }

    /// <summary>Adds the battle objects to a loaded map scene (once).</summary>
    public static void Build(World world, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var o in world.Objects)
            if (o.Scene == scene && o.Name == SpawnObjectName) return;
        foreach (var o in world.Objects)
        {
            if (o.Scene != scene || o.Name != MapSceneBuilder.PlacementName) continue;
            if (o.GetComponent<PlacePosition>() is null) o.AddComponent<PlacePosition>();
            break;
        }
        var spawn = world.CreateObject(SpawnObjectName, scene);
        spawn.AddComponent<SquadSpawner>();
        spawn.AddComponent<AutoArmyMaker>();
        spawn.AddComponent<SinglePlayerAISpawn>();
        // Dead bodies lie under the map scene's holder and go with the map.
        world.CreateObject("BodiesManager", scene).AddComponent<BodiesManager>();
    }
}
