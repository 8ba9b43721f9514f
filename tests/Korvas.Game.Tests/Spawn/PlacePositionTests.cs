/*
 * Tests the placement area through its life: hidden at first, placed and sized by map and side,
 * highlighted on request, hidden when the battle starts, and still callable after its object is
 * destroyed. The steps share one world and depend on their order.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Armies;
using Korvas.Game.Content;
using Korvas.Game.Events;

namespace Korvas.Game.Tests.Spawn;

public class PlacePositionTests
{
    /// <summary>
    /// The last four numbers are the area's centre in X and Z, then its full size along X and Z.
    /// </summary>
    [Theory]
    [InlineData(0, FightData.SpawnSide.Bottom, 85f, 0f, 25f, 70f)]
    [InlineData(1, FightData.SpawnSide.Top, -87f, 0f, 25f, 70f)]
    [InlineData(2, FightData.SpawnSide.Top, -88f, -30f, 20f, 50f)]
    [InlineData(9, FightData.SpawnSide.Top, -85f, 0f, 25f, 70f)]
    public void The_area_is_placed_and_sized_for_the_map_and_side(int mapID, FightData.SpawnSide side, float x, float z, float alongX, float alongZ)
    {
        using var world = new World(new WorldOptions { ThrowOnError = true, Log = new MemoryLog() });
        var place = world.Run(() =>
        {
            world.Singletons.Set(MapCatalogue.LoadDefault());
            return world.CreateObject(MapSceneBuilder.PlacementName).AddComponent<PlacePosition>();
        });
        world.Step(0.1);
        Assert.False(place.IsGridShown);
        world.Run(() => place.SetupAtStart(mapID, side));
        Assert.True(place.IsGridShown);
        Assert.Equal(new Vector3(x, 0.1f, z), place.Transform.Position);
        // The collider's size is local, so it is multiplied by the object's scale to get metres on
        // the ground.
        var size = place.SpawnCollider!.Size * place.Transform.LocalScale;
        Assert.Equal((alongX, alongZ), (size.X, size.Z));
        Assert.Equal(MapSceneBuilder.PlacementTag, place.SceneObject.Tag);

        // Highlight toggles only on a change; the battle hides the grid.
        world.Run(() => { place.StartHighlightPlacePosition(); place.StartHighlightPlacePosition(); });
        Assert.True(place.IsHighlighted);
        world.Run(() => place.EndHighlightPlacePosition());
        // Two starts are undone by one end, so the highlight is a plain on or off state and not a
        // count.
        Assert.False(place.IsHighlighted);
        world.Run(() => EventManager.Of(world).OnBattleTimerToBattleSwitch());
        Assert.False(place.IsGridShown);
        world.Run(() => { world.Destroy(place.SceneObject); });
        world.Step(0.1);
        // The reference outlives the destroyed object, and both calls must still pass without
        // throwing.
        world.Run(() => { place.ShowGrid(); place.HideGrid(); });
    }
}
