namespace Korvas.Engine.Audio;

/// <summary>
/// An output that mixes exactly as much sound as game time passed (a 1/60 s frame is 800
/// frames of sound), for mixing offline: a file or a test's buffer. The mix is handed to
/// <see cref="Write"/> in pieces.
/// </summary>
public abstract class GameTimeSoundOutput : ISoundOutput
{
    private float[] scratch = new float[2 * 4096];
    private double owed;

    public long FramesWritten { get; private set; }

    public double Seconds => (double)FramesWritten / SoftwareMixer.SampleRate;

    public void Advance(SoftwareMixer mixer, double frameSeconds)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (!(frameSeconds > 0) || !double.IsFinite(frameSeconds)) return;
        owed += frameSeconds * SoftwareMixer.SampleRate;
        int frames = (int)owed;
        owed -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, scratch.Length / 2);
            var part = scratch.AsSpan(0, 2 * n);
            mixer.Render(part);
            Write(part);
            FramesWritten += n;
            frames -= n;
        }
    }

    protected abstract void Write(ReadOnlySpan<float> stereo);

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
