using System.Numerics;

namespace Korvas.Engine.Physics;

/// <summary>
/// A body moved by position: game code steps it with <see cref="MovePosition"/> and
/// <see cref="MoveRotation"/>; there is no force or collision response. Moves that are not
/// numbers are dropped and counted, so one bad step cannot poison the object's transform.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    // Kept at hand: bodies are moved every tick, and the hop through the scene object is a memory load.
    private Transform? body;

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Moves rejected because they were not finite numbers.</summary>
    public int RejectedMoves { get; private set; }

    public void MovePosition(Vector3 position)
    {
        if (!Collider.Finite(position)) { RejectedMoves++; return; }
        (body ??= Transform).Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        float len = rotation.Length();
        if (!float.IsFinite(len) || len < 1e-6f) { RejectedMoves++; return; }
        (body ??= Transform).Rotation = Quaternion.Normalize(rotation);
    }
}
