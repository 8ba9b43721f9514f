using Korvas.Desktop.Loop;
using Korvas.Engine;
using Korvas.Engine.Audio;
using Korvas.Game.Content;
using Korvas.Game.Services;
using Korvas.Game.Sound;
using Raylib_cs;

namespace Korvas.Desktop.Audio;

/// <summary>
/// The game's sound on the desktop: the bank made from the content (in the background, so the
/// window opens at once; at once when a file is written, so it begins with the run), the output
/// (the device, or a <c>--audio-out</c> file instead), the player's volumes, and quiet while the
/// window is in the background. Its layer puts the sound's time into the frame profile.
/// </summary>
public sealed class DesktopSound : IDesktopLayer, IDisposable
{
    private readonly World world;
    private readonly SoundSystem sound;
    private readonly BattleSounds battle;
    private readonly GameSettingsStore? settings;
    private readonly bool toFile;
    private int phase = -1;
    private bool disposed;

    public DesktopSound(World world, ILogSink log, Func<string, string?> environment, GameSettingsStore? settings, string? audioOut)
    {
        this.world = world;
        this.settings = settings;
        toFile = audioOut is not null;
        sound = SoundSystem.Of(world);
        battle = world.Run(() => BattleSounds.Attach(world));
        var paths = world.Singletons.Get<ContentPaths>() ?? new ContentPaths();
        string sounds = paths.Resolve("sounds/sounds.json"), music = paths.Resolve("music/music.json");
        if (audioOut is not null)
        {
            sound.Output = new WavFileSoundOutput(audioOut);
            log.Write(LogLevel.Info, $"sound: writing the mix to {audioOut}, not to the device");
            sound.Bank = LoadBank(sounds, music, log);
        }
        else
        {
            sound.Output = RaylibSoundOutput.TryOpen(log, environment);
            if (sound.Output is not null)
                _ = Task.Run(() => LoadBank(sounds, music, log)).ContinueWith(t => world.Post(() => sound.Bank = t.Result), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
        if (settings is not null)
        {
            Apply(settings.Current);
            settings.Changed += Apply;
        }
    }

    public SoundSystem Sound => sound;

    /// <summary>Set to have the sound's time (mixing, and looking at the battle) shown as a phase of its own.</summary>
    public FrameProfile? Profile
    {
        get;
        set
        {
            field = value;
            phase = value?.Phase("sound (in world frame)") ?? -1;
        }
    }

    private static SoundBank LoadBank(string sounds, string music, ILogSink log)
    {
        var problems = new List<string>();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var bank = SoundBankLoader.Load(sounds, music, problems);
        foreach (var p in problems.Take(20)) log.Write(LogLevel.Warning, $"sound content: {p}");
        if (problems.Count > 20) log.Write(LogLevel.Warning, $"sound content: {problems.Count - 20} more problems");
        log.Write(LogLevel.Info, $"sound: {bank.Cues.Count} sounds and {bank.Music.Count} pieces made in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        return bank;
    }

    private void Apply(GameSettings s)
    {
        var v = sound.Volumes;
        v.Master = s.MasterVolume;
        v.Music = s.MusicVolume;
        v.Effects = s.EffectsVolume;
        v.Muted = s.Muted;
    }

    public void Update(in FrameInfo frame)
    {
        // A file is the mix of the run, whatever window has the focus.
        sound.Volumes.Quieted = !toFile && (settings?.Current.QuietInBackground ?? true) && !Raylib.IsWindowFocused();
        if (Profile is { } p) p.AddMilliseconds(phase, sound.LastFrameMilliseconds + battle.LastFrameMilliseconds);
    }

    public void Draw(in FrameInfo frame) { }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (settings is not null) settings.Changed -= Apply;
        // The file's header is written as it closes.
        sound.Output?.Dispose();
        sound.Output = null;
    }
}
