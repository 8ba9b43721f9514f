using System.Numerics;

namespace Korvas.Engine.Audio;

/// <summary>Where the sounds are heard from: the camera's position and its right-hand direction.</summary>
public sealed class SoundListener
{
    public Vector3 Position { get; private set; }
    public Vector3 Right { get; private set; } = Vector3.UnitX;

    public void Set(Vector3 position, Vector3 right)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return;
        Position = position;
        var flat = new Vector3(right.X, 0f, right.Z);
        if (flat.LengthSquared() > 1e-8f && float.IsFinite(flat.X) && float.IsFinite(flat.Z)) Right = Vector3.Normalize(flat);
    }

    /// <summary>Loudness factor and pan (−1 left .. +1 right) of a sound at <paramref name="source"/>.</summary>
    public (float Gain, float Pan) Place(Vector3 source, float referenceDistance)
    {
        var d = source - Position;
        float distance = d.Length();
        float gain = distance <= referenceDistance ? 1f : referenceDistance / distance;
        // The pan comes from the ground direction only; close sounds are spread toward the centre
        // so a fight under the camera is not hard in one ear.
        var flat = new Vector3(d.X, 0f, d.Z);
        float flatLength = flat.Length();
        float pan = flatLength < 1e-3f ? 0f : Vector3.Dot(flat / flatLength, Right);
        float spread = flatLength / (flatLength + 0.5f * referenceDistance);
        return (gain, Math.Clamp(pan * spread, -1f, 1f));
    }
}
