namespace Korvas.Engine.Audio;

/// <summary>
/// Where the mix goes: a sound device, a file or a test's buffer. Called once a frame after the
/// frame's sounds have started; an output takes from the mixer as much as it needs.
/// </summary>
public interface ISoundOutput : IDisposable
{
    void Advance(SoftwareMixer mixer, double frameSeconds);
}
