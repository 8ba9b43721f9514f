
namespace Korvas.Game.Content;

/// <summary>One squad kind as the army panel shows it.</summary>
public sealed class PlanSquadModel
{
    public PlanSquadModel(int squadID, FightData.SoldierType soldierType, string squadName, int soldiersNumber, int squadPrice)
    {
        this.squadID = squadID;
        SoldierType = soldierType;
        this.squadName = squadName;
        this.soldiersNumber = soldiersNumber;
        this.squadPrice = squadPrice;
    }

    public int squadID { get; }
    public FightData.SoldierType SoldierType { get; }
    public string squadName { get; }
    public int soldiersNumber { get; }
    /// <summary>The kind's cost in flags.</summary>
    public int squadPrice { get; }
    /// <summary>Left unset by the panel; kept for views that want the full entry.</summary>
    public SquadParams? SquadParams { get; set; }
}
