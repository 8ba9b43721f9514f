namespace Korvas.Game.Match;

/// <summary>The plan phase's squad being dragged onto the map; a mission with a fixed army turns it off. Registered in the world's singletons.</summary>
public interface IPlacementPreview
{
    void DisableSpawnDummy();
}
