namespace Korvas.Engine.Audio;

/// <summary>Which volume setting a sound follows besides the master volume.</summary>
public enum SoundBus
{
    Effects = 0,
    Music = 1,
}
