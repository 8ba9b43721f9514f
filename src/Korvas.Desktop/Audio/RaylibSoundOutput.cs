using Korvas.Engine;
using Korvas.Engine.Audio;
using Raylib_cs;

namespace Korvas.Desktop.Audio;

/// <summary>
/// The sound device through raylib: one audio stream fed from the mixer whenever a buffer of it
/// has played. Opened only where a device can exist; without one the game plays silently, said
/// once in the log, and raylib's audio is never called again.
/// </summary>
public sealed class RaylibSoundOutput : ISoundOutput
{
    /// <summary>Frames in each of the stream's two buffers: about 43 ms, so a frame that takes long does not starve it.</summary>
    public const int BufferFrames = 2048;

    private readonly short[] samples = new short[2 * BufferFrames];
    private readonly float[] mix = new float[2 * BufferFrames];
    private AudioStream stream;
    private bool open;

    private RaylibSoundOutput() { }

    /// <summary>The device's output, or null (logged once) when there is none.</summary>
    public static RaylibSoundOutput? TryOpen(ILogSink log, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (DeviceProblem(environment) is { } problem)
        {
            log.Write(LogLevel.Info, $"sound: {problem}; playing silently");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write(LogLevel.Info, "sound: the sound device did not open; playing silently");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var output = new RaylibSoundOutput { stream = Raylib.LoadAudioStream(SoftwareMixer.SampleRate, 16, 2), open = true };
        Raylib.PlayAudioStream(output.stream);
        log.Write(LogLevel.Info, $"sound: playing at {SoftwareMixer.SampleRate} Hz");
        return output;
    }

    /// <summary>
    /// Why no device can be there, before raylib is asked (asking without one fills the terminal
    /// with the sound library's complaints): no sound card, no sound server, no ALSA set-up of the user's.
    /// </summary>
    public static string? DeviceProblem(Func<string, string?> environment)
    {
        if (environment("ALSA_CONFIG_PATH") is { Length: > 0 }) return null;
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } run
            && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return null;
        if (environment("PULSE_SERVER") is { Length: > 0 }) return null;
        try
        {
            if (File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal)) return null;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "no sound device";
    }

    public void Advance(SoftwareMixer mixer, double frameSeconds)
    {
        if (!open) return;
        // Both buffers may be free (the first frame, or after a long one).
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Render(mix);
            for (int s = 0; s < mix.Length; s++) samples[s] = (short)MathF.Round(Math.Clamp(mix[s], -1f, 1f) * 32767f);
            unsafe
            {
                fixed (short* p = samples) Raylib.UpdateAudioStream(stream, p, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
