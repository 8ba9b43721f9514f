using Korvas.Game.Content;
using Korvas.Game.Match;

namespace Korvas.Game.Tests.Squads;

/// <summary>The match as a test sets it: phase, peers and colours, and the squad counts it was told.</summary>
public sealed class TestBattleMatch : IBattleMatch
{
    public bool IsBattlePhase { get; set; }
    public bool IsSinglePeer { get; set; }
    public bool IsPlanOver { get; set; }
    public bool IsMatchOver { get; set; }
    public SoldierColorList.SoldierColor Player0Color { get; set; } = SoldierColorList.SoldierColor.Red;
    public SoldierColorList.SoldierColor Player1Color { get; set; } = SoldierColorList.SoldierColor.Lightblue;
    public SoldierColorList.SoldierColor AIcolor { get; set; } = SoldierColorList.SoldierColor.Gray;
    public SoldierColorList.SoldierColor LocalPlayerColor { get; set; } = SoldierColorList.SoldierColor.Green;
    public int[] SquadsCount { get; } = new int[2];

    public void ChangeSquadsCount(int player, int delta) => SquadsCount[player] += delta;
}
