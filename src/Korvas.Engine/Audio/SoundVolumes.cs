namespace Korvas.Engine.Audio;

/// <summary>The player's volume settings as the mixer applies them; every value is kept in 0..1.</summary>
public sealed class SoundVolumes
{
    private float master = 0.8f, music = 0.6f, effects = 0.9f;

    public float Master { get => master; set => master = Clamp(value, master); }
    public float Music { get => music; set => music = Clamp(value, music); }
    public float Effects { get => effects; set => effects = Clamp(value, effects); }
    public bool Muted { get; set; }

    /// <summary>Set while the window is in the background and the player asked for quiet then.</summary>
    public bool Quieted { get; set; }

    /// <summary>The gain of a bus now, before fades.</summary>
    public float Of(SoundBus bus) => Muted || Quieted ? 0f : master * (bus == SoundBus.Music ? music : effects);

    private static float Clamp(float value, float old) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : old;
}
