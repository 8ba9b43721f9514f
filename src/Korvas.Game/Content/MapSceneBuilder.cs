using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Navigation;
using Korvas.Engine.Physics;

namespace Korvas.Game.Content;

/// <summary>
/// Builds a map scene's objects from its definition: the ground (floor collider and navigation
/// surface), solid scenery, arrow blockers, navigation obstacles, the placement area and the
/// battle camera. Sizes live on the components; the objects keep scale 1.
/// </summary>
public static class MapSceneBuilder
{
    public const string GroundTag = "Ground";
    public const string ArrowBlockTag = "ArrowBlock";
    public const string ObstacleTag = "Obstacle";
    public const string NavObstacleTag = "NavObstacle";
    public const string PlacementTag = "placet_for_spawn";
    public const string PlacementName = "PlacePosition";
    public const string BattleCameraName = "Battle Camera";

    public static MapScene Build(World world, Scene scene, MapDefinition map)
    {
        var layers = PhysicsWorld.Of(world).Layers;
        var root = world.CreateObject("map_" + map.Map, scene);
        var ms = root.AddComponent<MapScene>();
        ms.Definition = map;

        var ground = world.CreateObject(GroundTag, scene, root.Transform);
        ground.Tag = GroundTag;
        ground.Layer = layers.GetOrAdd(GroundTag);
        ground.Transform.Position = new Vector3(map.GroundCenter.X, 0, map.GroundCenter.Y);
        ground.AddComponent<GroundCollider>().Size = map.GroundSize;
        // The surface first, so the obstacles below carve into this map's grid.
        var surface = new NavSurface { Size = map.GroundSize };
        ground.AddComponent(surface);

        var obstacles = Group(world, scene, root, "obstacles");
        foreach (var b in map.Obstacles) Box(world, scene, obstacles, b, ObstacleTag, 0).AddComponent<BoxCollider>().Size = b.Size;

        var blockers = Group(world, scene, root, "arrow_blockers");
        int blockLayer = layers.GetOrAdd(ArrowBlockTag);
        foreach (var b in map.ArrowBlockers) Box(world, scene, blockers, b, ArrowBlockTag, blockLayer).AddComponent<BoxCollider>().Size = b.Size;

        var nav = Group(world, scene, root, "navigation_obstacles");
        foreach (var b in map.NavigationObstacles)
        {
            var o = Box(world, scene, nav, b, NavObstacleTag, 0).AddComponent<NavObstacle>();
            o.Shape = NavObstacleShape.Box;
            o.Size = b.Size;
        }

        // Placed and sized for the local side when the plan phase begins.
        var place = world.CreateObject(PlacementName, scene, root.Transform);
        place.Tag = PlacementTag;
        place.Transform.Position = map.PlacementBottom.Center;
        place.Transform.LocalScale = map.PlacementBottom.Scale;

        var camera = world.CreateObject(BattleCameraName, scene, root.Transform);
        camera.Transform.Position = map.CameraBottom.Position;
        camera.Transform.EulerAngles = map.CameraBottom.EulerAngles;
        return ms;
    }

    private static SceneObject Group(World world, Scene scene, SceneObject root, string name) => world.CreateObject(name, scene, root.Transform);

    private static SceneObject Box(World world, Scene scene, SceneObject parent, MapBox b, string tag, int layer)
    {
        var o = world.CreateObject(b.Name, scene, parent.Transform);
        o.Tag = tag;
        o.Layer = layer;
        o.Transform.Position = b.Center;
        o.Transform.EulerAngles = new Vector3(0, b.Yaw, 0);
        return o;
    }
}
