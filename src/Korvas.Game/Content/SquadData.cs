/*
 * Carries a squad's values from construction on, with getters only, so an instance can be shared
 * without one holder changing it for another. The constructor checks nothing;
 * CalculateSquadPlaceSize tests DefaultColumns itself before dividing by it.
 */
namespace Korvas.Game.Content;

/// <summary>The parameters a new squad is created from; immutable.</summary>
public sealed class SquadData
{
    /// <summary>
    /// Several neighbouring parameters share a type, so swapped arguments still compile; named
    /// arguments help at the call.
    /// </summary>
    public SquadData(FightData.Fraction fraction, FightData.SoldierType soldierType, string squadName, string visibleName,
        string combatType, int soldierNumber, int defaultColumns, string soldierTemplate, float soldierSpeed,
        float closeCombatMoving, float closeDefence, float arrowHitProbability)
    {
        Fraction = fraction;
        SoldierType = soldierType;
        this.SquadName = squadName;
        VisibleName = visibleName;
        this.CombatType = combatType;
        this.SoldierNumber = soldierNumber;
        DefaultColumns = defaultColumns;
        this.SoldierTemplate = soldierTemplate;
        this.SoldierSpeed = soldierSpeed;
        CloseCombatMoving = closeCombatMoving;
        CloseDefence = closeDefence;
        ArrowHitProbability = arrowHitProbability;
    }

    public FightData.Fraction Fraction { get; }
    public FightData.SoldierType SoldierType { get; }
    public string SquadName { get; }
    public string VisibleName { get; }
    public string CombatType { get; }
    public int SoldierNumber { get; }
    /// <summary>
    /// Soldiers divided by columns, rounded up, give the rows: 16 soldiers in 5 columns stand in 4
    /// rows and take 7 by 6 cells with the border.
    /// </summary>
    public int DefaultColumns { get; }
    /// <summary>Name of the soldier object template.</summary>
    public string SoldierTemplate { get; }
    public float SoldierSpeed { get; }
    public float CloseCombatMoving { get; }
    public float CloseDefence { get; }
    public float ArrowHitProbability { get; }
}
