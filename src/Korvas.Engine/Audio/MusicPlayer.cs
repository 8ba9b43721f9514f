namespace Korvas.Engine.Audio;

/// <summary>
/// Plays one piece at a time, cross-fading when the piece changes; the battle layer follows
/// <see cref="Intensity"/>, rising over about a second and falling over about four.
/// </summary>
public sealed class MusicPlayer
{
    private const float FadeSeconds = 1.5f;
    private MusicPiece? current, previous;
    private int position, previousPosition;
    private float fadeIn = 1f, layerGain;
    private float intensity;

    public MusicPiece? Current => current;

    /// <summary>How hard the fight is, 0 (lines apart) .. 1 (everyone fighting).</summary>
    public float Intensity
    {
        get => intensity;
        set => intensity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : intensity;
    }

    /// <summary>The battle layer's gain now (after its rise or fall).</summary>
    public float LayerGain => layerGain;

    public void Play(MusicPiece? piece)
    {
        if (ReferenceEquals(piece, current)) return;
        previous = current;
        previousPosition = position;
        current = piece;
        position = 0;
        fadeIn = previous is null ? 1f : 0f;
        if (piece is null) fadeIn = 0f;
    }

    internal void MixInto(Span<float> stereo, int frames, float bus)
    {
        float fadeStep = 1f / (FadeSeconds * SoftwareMixer.SampleRate);
        float up = 1f / (1.2f * SoftwareMixer.SampleRate), down = 1f / (4f * SoftwareMixer.SampleRate);
        float fadeFrom = fadeIn, fadeTo = Math.Min(1f, fadeIn + frames * fadeStep);
        float layerFrom = layerGain;
        float layerTo = layerFrom < intensity ? Math.Min(intensity, layerFrom + up * frames) : Math.Max(intensity, layerFrom - down * frames);
        if (previous is not null)
        {
            // The old piece fades out as the new one fades in.
            MixPiece(previous, ref previousPosition, stereo, frames, bus, 1f - fadeFrom, 1f - fadeTo, layerFrom, layerTo);
            if (fadeTo >= 1f) previous = null;
        }
        if (current is not null) MixPiece(current, ref position, stereo, frames, bus, fadeFrom, fadeTo, layerFrom, layerTo);
        fadeIn = fadeTo;
        layerGain = layerTo;
    }

    private static void MixPiece(MusicPiece piece, ref int position, Span<float> stereo, int frames, float bus, float fadeFrom, float fadeTo, float layerFrom, float layerTo)
    {
        int loop = piece.Frames;
        float gain = piece.Gain * bus;
        for (int layer = 0; layer < piece.Layers.Count; layer++)
        {
            var data = piece.Layers[layer];
            int p = position;
            float from = gain * fadeFrom * (layer > 0 ? layerFrom : 1f);
            float to = gain * fadeTo * (layer > 0 ? layerTo : 1f);
            if (from == 0f && to == 0f) continue;
            float step = (to - from) / frames;
            float g = from;
            for (int i = 0; i < frames; i++)
            {
                stereo[2 * i] += data[2 * p] * g;
                stereo[2 * i + 1] += data[2 * p + 1] * g;
                g += step;
                if (++p == loop) p = 0;
            }
        }
        position = (position + frames) % loop;
    }
}
