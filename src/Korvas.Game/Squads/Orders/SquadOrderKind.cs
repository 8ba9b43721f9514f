namespace Korvas.Game.Squads;

/// <summary>What a squad order asks.</summary>
public enum SquadOrderKind
{
    Move = 0,
    Attack = 1,
    Stop = 2,
    Turn = 3,
    Shields = 4,
    Gap = 5,
    Columns = 6,
}
