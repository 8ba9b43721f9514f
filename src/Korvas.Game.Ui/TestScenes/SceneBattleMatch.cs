using Korvas.Game.Content;
using Korvas.Game.Match;

namespace Korvas.Game.Ui.TestScenes;

/// <summary>The match of a test scene: always in battle on one peer, never over, whatever the squads do.</summary>
public sealed class SceneBattleMatch : IBattleMatch
{
    public bool IsBattlePhase { get; set; }
    public bool IsPlanOver { get; set; }
    public bool IsSinglePeer => true;
    public SoldierColorList.SoldierColor Player0Color => SoldierColorList.SoldierColor.Blue;
    public SoldierColorList.SoldierColor Player1Color => SoldierColorList.SoldierColor.Red;
    public SoldierColorList.SoldierColor AIcolor => SoldierColorList.SoldierColor.Red;
    public SoldierColorList.SoldierColor LocalPlayerColor => SoldierColorList.SoldierColor.Blue;

    public void ChangeSquadsCount(int player, int delta) { }
}
