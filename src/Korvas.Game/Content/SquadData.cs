namespace Korvas.Game.Content;

/// <summary>The parameters a new squad is created from; immutable.</summary>
public sealed class SquadData
{
    public SquadData(FightData.Fraction fraction, FightData.SoldierType soldierType, string squadName, string visibleName,
        string combatType, int soldierNumber, int defaultColumns, string soldierTemplate, float soldierSpeed,
        float closeCombatMoving, float closeDefence, float arrowHitProbability)
    {
        Fraction = fraction;
        SoldierType = soldierType;
        this.squadName = squadName;
        VisibleName = visibleName;
        this.combatType = combatType;
        this.soldierNumber = soldierNumber;
        DefaultColumns = defaultColumns;
        this.soldierTemplate = soldierTemplate;
        this.soldierSpeed = soldierSpeed;
        CloseCombatMoving = closeCombatMoving;
        CloseDefence = closeDefence;
        ArrowHitProbability = arrowHitProbability;
    }

    public FightData.Fraction Fraction { get; }
    public FightData.SoldierType SoldierType { get; }
    public string squadName { get; }
    public string VisibleName { get; }
    public string combatType { get; }
    public int soldierNumber { get; }
    public int DefaultColumns { get; }
    /// <summary>Name of the soldier object template.</summary>
    public string soldierTemplate { get; }
    public float soldierSpeed { get; }
    public float CloseCombatMoving { get; }
    public float CloseDefence { get; }
    public float ArrowHitProbability { get; }
}
