
namespace Korvas.Game.Content;

/// <summary>One squad kind as the army panel shows it.</summary>
public sealed class PlanSquadModel
{
    public PlanSquadModel(int squadID, FightData.SoldierType soldierType, string squadName, int soldiersNumber, int squadPrice)
    {
        this.SquadID = squadID;
        SoldierType = soldierType;
        this.SquadName = squadName;
        this.SoldiersNumber = soldiersNumber;
        this.SquadPrice = squadPrice;
    }

    public int SquadID { get; }
    public FightData.SoldierType SoldierType { get; }
    public string SquadName { get; }
    public int SoldiersNumber { get; }
    /// <summary>The kind's cost in flags.</summary>
    public int SquadPrice { get; }
    /// <summary>Left unset by the panel; kept for views that want the full entry.</summary>
    public SquadParams? SquadParams { get; set; }
}
