using System.Collections;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Routines;

namespace Korvas.Game.Squads;

/// <summary>The body model's turning: a dead body swings round by a random angle before it settles.</summary>
public sealed class SoldierBody : Behaviour
{
    public const float TurnSeconds = 1f;
    public const float TurnRoutineSeconds = 2f;

    /// <summary>Authored; nothing reads it.</summary>
    public List<Vector2> ShadowPositions { get; } = new();

    /// <summary>The yaw the dead body turns to (degrees), once chosen.</summary>
    public float? DeathYaw { get; private set; }

    public bool IsTurning { get; private set; }

    /// <summary>Turns the body, linearly over one second, to its yaw in whole degrees plus 1 to 179 degrees.</summary>
    public void TurnDead()
    {
        var euler = MathUtil.ToEulerDegrees(Transform.Rotation);
        float from = euler.Y;
        float to = MathF.Truncate(from) + World.Random.Next(1, 180);
        DeathYaw = to;
        StartRoutine(Turn(euler, from, to));
    }

    private IEnumerator Turn(Vector3 euler, float from, float to)
    {
        // Turns for one second, then idles until two have passed.
        IsTurning = true;
        float elapsed = 0f;
        while (elapsed < TurnRoutineSeconds)
        {
            elapsed += World.Time.GameDeltaTime;
            if (IsTurning)
            {
                float yaw = from + (to - from) * MathF.Min(1f, elapsed / TurnSeconds);
                Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(euler.X, yaw, euler.Z));
                IsTurning = elapsed < TurnSeconds;
            }
            yield return Wait.NextFrame;
        }
    }
}
