using System.Numerics;
using Korvas.Game.Content;

namespace Korvas.Game.Squads;

/// <summary>
/// The numbers of archery: arc heights by distance, the aim (lead, overshoot, scatter) and the
/// chance that an arrow kills the soldier it strikes.
/// </summary>
public static class ArcheryRules
{
    public const float ArrowSpeed = 30f;
    public const float Overshoot = 1.5f;
    public const float ScatterMetres = 7f;
    public const float NoShotDistance = 6f;
    public const float LaunchHeight = 1f;
    public const float FallSpeed = 15f;
    public const float GroundSeconds = 15f;
    public const float BlockedSeconds = 2f;

    /// <summary>Arc height for a target <paramref name="distance"/> away; 0 means too close to shoot.</summary>
    public static float ArcHeight(float distance) => distance switch
    {
        <= NoShotDistance => 0f,
        <= 10f => 1f,
        <= 20f => 2f,
        <= 30f => 4f,
        <= 40f => 6f,
        _ => 10f,
    };

    /// <summary>
    /// The shot at an enemy soldier: aim point and arc height, or the zero record when too close.
    /// <paramref name="shooter"/> is the shooting squad's position, <paramref name="enemy"/> the soldier's.
    /// </summary>
    public static Vector4 Shot(Vector3 shooter, Vector3 enemy, Quaternion enemyFacing, float enemySpeed, Vector3 enemyDirection, float range, Random random)
    {
        var e = new Vector3(enemy.X, 0f, enemy.Z);
        float d = Vector3.Distance(shooter, e);
        float height = ArcHeight(d);
        if (height == 0f) return Vector4.Zero;
        var aim = e;
        if (enemySpeed > 0.1f)
        {
            float o = Lead(shooter, e, enemyFacing, enemySpeed, d, height);
            float len = enemyDirection.Length();
            var dir = len < 1e-5f ? Vector3.Zero : enemyDirection / len;
            aim += dir * o;
        }
        var beyond = aim - shooter;
        float bl = beyond.Length();
        if (bl > 1e-5f) aim += beyond / bl * Overshoot;
        aim = Scatter(aim, range > 0 ? d / range : 1f, random);
        return new Vector4(aim, height);
    }

    /// <summary>How far ahead of a moving enemy to aim, along its direction of movement.</summary>
    public static float Lead(Vector3 shooter, Vector3 enemy, Quaternion enemyFacing, float speed, float distance, float height)
    {
        float theta = MathF.Atan(2f * height / distance);
        float a = distance * 2f * theta / MathF.Sin(2f * theta);
        var toEnemy = enemy - shooter;
        var facing = Vector3.Transform(Vector3.UnitZ, enemyFacing);
        float alpha = AngleBetween(toEnemy, facing);
        float k2 = (ArrowSpeed / speed) * (ArrowSpeed / speed);
        float sin = MathF.Sin(alpha), cos = MathF.Cos(alpha);
        float l = MathF.Sqrt(k2 - sin * sin);
        float o = a * (-cos - l) / (k2 - 1f);
        if (!(o > 0f)) o = MathF.Max(a * (l - cos) / (k2 - 1f), 0f);
        // An enemy as fast as the arrow (or a degenerate angle) gets no lead rather than a point at infinity.
        return float.IsFinite(o) ? o : 0f;
    }

    /// <summary>
    /// The height of an arrow a share <paramref name="t"/> (0..1) of the way along the ground from
    /// its start to its aim: the straight line between their heights plus a parabola that peaks at
    /// <paramref name="arcHeight"/> halfway, as an arrow in flight moves.
    /// </summary>
    public static float ArcY(float startY, float targetY, float arcHeight, float t) =>
        startY + (targetY - startY) * t + 4f * arcHeight * t * (1f - t);

    /// <summary>Scatters the aim with probability <paramref name="f"/> (distance over range), up to f · 7 m per axis, one sign for both.</summary>
    public static Vector3 Scatter(Vector3 aim, float f, Random random)
    {
        double u = random.NextDouble();
        if (!(f > u)) return aim;
        float s = random.Next(0, 2) == 0 ? -1f : 1f;
        float a = (float)random.NextDouble() * f;
        float b = (float)random.NextDouble() * f;
        return new Vector3(aim.X + s * a * ScatterMetres, aim.Y, aim.Z + s * b * ScatterMetres);
    }

    /// <summary>What shields, a tight formation and melee do to the base chance of dying from an arrow.</summary>
    public static float HitFactor(bool shieldsUp, bool tight, bool inCloseCombat, string combatType)
    {
        if (shieldsUp)
            return inCloseCombat ? (tight ? 0.2f : 0.4f) : (tight ? 0.1f : 0.15f);
        return tight && combatType == FightData.CombatClose ? 0.25f : 1f;
    }

    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return 0f;
        float c = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(c);
    }
}
