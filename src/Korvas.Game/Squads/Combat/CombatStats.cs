using Korvas.Engine;

namespace Korvas.Game.Squads;

/// <summary>
/// The fight as one peer saw it. Sides are player numbers (0 the player or master, 1 the bot or
/// joiner). Deaths are counted on the peer that decided them and, through the soldier's replicated
/// cause, on the other peer too, so both peers end with the same figures. Volleys are counted where
/// they are loosed (every peer); arrow outcomes are each peer's own arrows, hits only where they counted.
/// </summary>
public sealed class CombatStats
{
    private readonly int[] deaths = new int[2 * 3];
    private readonly int[] surrenders = new int[2];
    private readonly int[] volleys = new int[2];
    private readonly int[] arrowsLoosed = new int[2];
    private readonly int[] friendlyArrowDeaths = new int[2];

    /// <summary>The world's summary, created on first use.</summary>
    public static CombatStats Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = world.Singletons.Get<CombatStats>();
        if (s is null) world.Singletons.Set(s = new CombatStats());
        return s;
    }

    /// <summary>Soldiers of <paramref name="side"/> that died of <paramref name="cause"/>.</summary>
    public int Deaths(int side, KillCause cause) => ValidSide(side) && cause is KillCause.Melee or KillCause.Arrow ? deaths[side * 3 + (int)cause] : 0;

    /// <summary>All soldiers of <paramref name="side"/> that died in combat.</summary>
    public int Deaths(int side) => Deaths(side, KillCause.Melee) + Deaths(side, KillCause.Arrow);

    /// <summary>Soldiers the other side lost to <paramref name="cause"/> at the hands of <paramref name="side"/> (its own arrows left out).</summary>
    public int Kills(int side, KillCause cause) =>
        ValidSide(side) ? Deaths(1 - side, cause) - (cause == KillCause.Arrow ? FriendlyArrowDeaths(1 - side) : 0) : 0;

    /// <summary>Soldiers of <paramref name="side"/> killed by their own army's arrows (counted on the peer that decided the death).</summary>
    public int FriendlyArrowDeaths(int side) => ValidSide(side) ? friendlyArrowDeaths[side] : 0;

    public int Kills(int side) => Kills(side, KillCause.Melee) + Kills(side, KillCause.Arrow);

    public int Surrenders(int side) => ValidSide(side) ? surrenders[side] : 0;

    /// <summary>Volleys loosed by squads of <paramref name="side"/>.</summary>
    public int Volleys(int side) => ValidSide(side) ? volleys[side] : 0;

    /// <summary>Arrows loosed by squads of <paramref name="side"/> (one per shot of each volley).</summary>
    public int ArrowsLoosed(int side) => ValidSide(side) ? arrowsLoosed[side] : 0;

    /// <summary>Arrows that struck a soldier this peer rolls for (whether or not he died).</summary>
    public int ArrowsHit { get; private set; }

    /// <summary>Arrow hits that killed.</summary>
    public int ArrowKills { get; private set; }

    /// <summary>Arrows that stuck in the ground without a hit.</summary>
    public int ArrowsInGround { get; private set; }

    /// <summary>Arrows that struck an arrow blocker and dropped.</summary>
    public int ArrowsBlocked { get; private set; }

    /// <summary>Arrows that ended without striking a soldier (ground or blocker).</summary>
    public int ArrowsMissed => ArrowsInGround + ArrowsBlocked;

    /// <summary>Melee death rolls made on this peer (each soldier with opponents, every 3 s).</summary>
    public int MeleeRolls { get; private set; }

    public void RecordDeath(int side, KillCause cause)
    {
        if (!ValidSide(side) || cause is not (KillCause.Melee or KillCause.Arrow)) return;
        deaths[side * 3 + (int)cause]++;
    }

    public void RecordFriendlyArrowDeath(int side) { if (ValidSide(side)) friendlyArrowDeaths[side]++; }

    public void RecordSurrender(int side) { if (ValidSide(side)) surrenders[side]++; }

    public void RecordVolley(int side, int arrows)
    {
        if (!ValidSide(side)) return;
        volleys[side]++;
        arrowsLoosed[side] += arrows;
    }

    public void RecordMeleeRoll() => MeleeRolls++;

    public void RecordArrowHit(bool killed)
    {
        ArrowsHit++;
        if (killed) ArrowKills++;
    }

    public void RecordArrowInGround() => ArrowsInGround++;

    public void RecordArrowBlocked() => ArrowsBlocked++;

    public override string ToString() =>
        $"deaths p0 {Deaths(0, KillCause.Melee)} melee {Deaths(0, KillCause.Arrow)} arrow, p1 {Deaths(1, KillCause.Melee)} melee {Deaths(1, KillCause.Arrow)} arrow; " +
        $"own arrows {FriendlyArrowDeaths(0)}/{FriendlyArrowDeaths(1)}; surrenders {Surrenders(0)}/{Surrenders(1)}; volleys {Volleys(0)}/{Volleys(1)}; arrows loosed {ArrowsLoosed(0) + ArrowsLoosed(1)}, hit {ArrowsHit}, killed {ArrowKills}, ground {ArrowsInGround}, blocked {ArrowsBlocked}";

    private static bool ValidSide(int side) => side is 0 or 1;
}
