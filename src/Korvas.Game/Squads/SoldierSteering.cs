using Korvas.Game.Content;

namespace Korvas.Game.Squads;

/// <summary>How formation and shields slow soldiers down and calm their idle fidgeting.</summary>
public static class SoldierSteering
{
    /// <summary>A soldier closer than this to its target point stands (squared metres, strict test).</summary>
    public const float ArriveDistanceSqr = 0.0625f;

    public static float SpeedFactor(FightData.SoldierGap rowGap, bool shieldsUp)
    {
        bool tight = rowGap == FightData.SoldierGap.Small;
        return tight ? (shieldsUp ? 0.5f : 0.65f) : (shieldsUp ? 0.75f : 1f);
    }

    /// <summary>Idle facings are drawn from −m to m − 1 degrees around the squad's facing.</summary>
    public static int IdleAngleLimit(FightData.SoldierGap rowGap, bool shieldsUp)
    {
        bool tight = rowGap == FightData.SoldierGap.Small;
        return tight ? (shieldsUp ? 10 : 20) : 30;
    }
}
