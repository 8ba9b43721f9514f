namespace Korvas.Game.Match;

/// <summary>The local player's placement area of the loaded map, as the plan phase drives it.</summary>
public interface IPlacementArea
{
    void SetupAtStart(int mapID, Korvas.Game.Content.FightData.SpawnSide playerSide);
    void HideGrid();
}
