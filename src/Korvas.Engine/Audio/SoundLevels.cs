namespace Korvas.Engine.Audio;

/// <summary>How loud a stretch of a mix was: each ear's RMS and the peak (1 is full scale).</summary>
public readonly record struct SoundLevels(float LeftRms, float RightRms, float Peak)
{
    public float Rms => MathF.Sqrt((LeftRms * LeftRms + RightRms * RightRms) / 2f);

    /// <summary>−1 all left .. +1 all right, 0 for silence or the centre.</summary>
    public float Balance => LeftRms + RightRms < 1e-9f ? 0f : (RightRms - LeftRms) / (RightRms + LeftRms);
}
