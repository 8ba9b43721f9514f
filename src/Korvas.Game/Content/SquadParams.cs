namespace Korvas.Game.Content;

/// <summary>One kind of squad in the catalogue. Id scheme: hundreds = fraction (1 Rome, 2 Sparta,
/// 3 Barbarians), tens = kind (0 swordsmen, 2 archers, 3 horsemen), units = level 1..3.</summary>
public sealed class SquadParams
{
    public int SquadID { get; init; }
    /// <summary>Display name; a backslash followed by n marks a line break for the army panel.</summary>
    public string SquadName { get; init; } = "";
    public string VisibleName { get; init; } = "";
    /// <summary>Price in flags.</summary>
    public int Cost { get; init; }
    public int SquadLevel { get; init; }
    /// <summary>Name of the soldier object template in the world's templates.</summary>
    public string SoldierTemplate { get; init; } = "";
    public FightData.Fraction SquadFraction { get; init; }
    public string CombatType { get; init; } = FightData.CombatClose;
    public FightData.SoldierType SoldierType { get; init; }
    public int SoldiersNumber { get; init; }
    public int DefaultColumns { get; init; }
    /// <summary>Metres per second.</summary>
    public float SoldierSpeed { get; init; }
    /// <summary>Melee reach in metres.</summary>
    public float CloseCombatMoving { get; init; }
    /// <summary>0..1; higher means fewer deaths in melee.</summary>
    public float CloseDefence { get; init; }
    /// <summary>0..1; base chance that an arrow touching a soldier kills him.</summary>
    public float ArrowHitProbability { get; init; }
}
