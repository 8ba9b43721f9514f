/*
 * Raises sounds in a small world, steps it frame by frame, and checks either the mixer's voices or
 * the samples an output recorded. xUnit builds the class anew for each test, so each one starts
 * with its own world, bank and recording at zero. The times given to Measure are seconds into the
 * recorded mix: 60 frames make one second, so enough Frame calls must come before a Measure to
 * cover its window. Tests that need a clean time line, a file or no storage swap in another output
 * first.
 */
using System.Numerics;
using Korvas.Engine.Audio;

namespace Korvas.Engine.Tests.Audio;

public class SoundSystemTests : IDisposable
{
    /// <summary>
    /// ThrowOnError makes an exception inside a frame fail the test instead of only being counted.
    /// </summary>
    private readonly World world = new(new WorldOptions { ThrowOnError = true, Seed = 3 });
    private readonly SoundSystem sound;
    private readonly BufferSoundOutput output = new();

    public SoundSystemTests()
    {
        sound = SoundSystem.Of(world);
        var bank = new SoundBank();
        // A steady tone is easy to measure: its loudness is its gain.
        bank.Add(new SoundCue("tone", [Tone(440f, 0.5f), Tone(440f, 0.5f)]) { Gain = 0.5f, MaxVoices = 4, MergeSeconds = 0.1f, ReferenceDistance = 10f, PitchSpread = 2f, Jitter = 0.05f });
        // The click has no place in the world, so it is raised through PlayInterface without a
        // position. At 0.05 s it is over long before the windows that expect silence after it.
        bank.Add(new SoundCue("click", [Tone(1000f, 0.05f)]) { Placed = false, Gain = 0.3f });
        bank.Add(MusicComposer.Compose("battle", MusicStyle.Battle, 120, 45, 1, 1, 0.5f));
        sound.Bank = bank;
        sound.Output = output;
        // With every volume at 1, a measured level comes from the cue, the raise and the distance
        // alone.
        sound.Volumes.Master = sound.Volumes.Effects = sound.Volumes.Music = 1f;
        // The second vector is the listener's right, so +X is heard on the right and +Z lies
        // ahead.
        sound.Listener.Set(Vector3.Zero, Vector3.UnitX);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds a sine of full amplitude; half a second at 48,000 samples a second is 24,000 samples.
    /// </summary>
    private static SoundClip Tone(float hz, float seconds)
    {
        var s = new float[(int)(seconds * SoftwareMixer.SampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(2f * MathF.PI * hz * i / SoftwareMixer.SampleRate);
        return new SoundClip(s);
    }

    /// <summary>
    /// One step of game time, which adds 1/60 s (800 samples a side) to the mix.
    /// </summary>
    private void Frame() => world.Frame(1.0 / 60);

    [Fact]
    public void Raises_of_one_group_at_one_place_swell_one_voice_and_other_groups_share_the_cue_limit()
    {
        world.Run(() =>
        {
            for (int i = 0; i < 200; i++) sound.Play("tone", new Vector3(1f + i * 0.01f, 0f, 5f), group: 7);
        });
        // All 200 raises come before any frame, within the 0.1 s merge window and 2 m of each
        // other, so the first starts a voice and the other 199 only strengthen it.
        Assert.Equal((1L, 199L), (sound.Started, sound.Merged));
        var voice = sound.Mixer.Voices.Single(v => v.Active);
        // Merging may lift the voice to at most 2.5 times the cue's gain of 0.5, so 1.25, however
        // many raises join.
        Assert.True(voice.Gain <= 0.5f * 2.5f + 1e-4f, $"swelled to {voice.Gain}");

        // Ten squads fighting at once: no more voices than the cue allows.
        world.Run(() =>
        {
            for (int g = 0; g < 10; g++) sound.Play("tone", new Vector3(g * 20f, 0f, 5f), group: g);
        });
        Frame();
        // Voices already being released are left out, since a stolen voice may still be fading
        // when the limit is checked.
        Assert.Equal(4, sound.Mixer.Voices.Count(v => v.Active && v.Release == 0));
        // One voice was playing and ten more start, 20 m apart: eleven for a limit of four leaves
        // at least seven to steal.
        Assert.True(sound.Mixer.VoicesStolen >= 7);
    }

    [Fact]
    public void Repeats_vary_in_pitch_and_start_so_they_do_not_drone()
    {
        var steps = new HashSet<double>();
        var delays = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            world.Run(() => sound.Play("tone", new Vector3(0f, 0f, 5f), group: 1));
            // The tone outlasts the eight frames between raises, so several voices overlap; the
            // latest StartedAt picks the one just raised.
            var v = sound.Mixer.Voices.Where(x => x.Active).MaxBy(x => x.StartedAt)!;
            steps.Add(v.Step);
            delays.Add(v.Delay);
            // A pitch spread of 2 semitones either way bounds the step between 2^(-2/12), about
            // 0.891, and 2^(2/12), about 1.122. The 0.05 s jitter bounds the delay at 2,400
            // samples.
            Assert.InRange(v.Step, Math.Pow(2, -2 / 12.0) - 1e-6, Math.Pow(2, 2 / 12.0) + 1e-6);
            Assert.InRange(v.Delay, 0, (int)(0.05 * SoftwareMixer.SampleRate));
            for (int f = 0; f < 8; f++) Frame(); // past the merge window
        }
        // Asking for ten different values out of twelve leaves room for a chance repeat.
        Assert.True(steps.Count >= 10 && delays.Count >= 10, $"{steps.Count} pitches, {delays.Count} starts");
    }

    public static TheoryData<string, float, float, float> Places => new()
    {
        // where, x (right of the listener), z (ahead), expected balance sign (0: centre)
        { "left", -20f, 5f, -1f },
        { "right", 20f, 5f, 1f },
        { "ahead", 0f, 30f, 0f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_sound_is_heard_from_where_it_is(string where, float x, float z, float side)
    {
        world.Run(() => sound.Play("tone", new Vector3(x, 0f, z), 1));
        for (int i = 0; i < 20; i++) Frame();
        // The window opens at 0.06 s, after the longest start delay of 0.05 s, and closes at 0.3
        // s, before the tone ends and within the 20 frames (0.33 s) mixed.
        var l = output.Measure(0.06, 0.3);
        Assert.True(l.Rms > 0.01f, where);
        // Balance is negative on the left and positive on the right, so multiplying by the
        // expected sign lets one bound serve both sides.
        if (side == 0f) Assert.InRange(l.Balance, -0.02f, 0.02f);
        else Assert.True(l.Balance * side > 0.5f, $"{where}: balance {l.Balance}");
    }

    [Fact]
    public void Far_sounds_are_quieter_and_the_listener_follows_the_camera()
    {
        float Rms(Vector3 at)
        {
            // A fresh output starts its recording at zero, so the same window fits each call.
            var o = new BufferSoundOutput();
            sound.Output = o;
            world.Run(() => sound.Play("tone", at, 1));
            for (int i = 0; i < 20; i++) Frame();
            for (int i = 0; i < 40; i++) Frame(); // let it end before the next
            return o.Measure(0.06, 0.3).Rms;
        }
        // The near sound lies inside the cue's reference distance of 10 m and keeps its full gain;
        // at 80 m the gain falls to 10/80 = 0.125.
        float near = Rms(new Vector3(0, 0, 5)), far = Rms(new Vector3(0, 0, 80));
        Assert.InRange(far / near, 0.1f, 0.15f); // 10 m over 80 m
        // The listener turned round: what was on the right is now on the left.
        sound.Listener.Set(new Vector3(0, 30, 0), -Vector3.UnitX);
        var o2 = new BufferSoundOutput();
        sound.Output = o2;
        world.Run(() => sound.Play("tone", new Vector3(20, 0, 5), 1));
        for (int i = 0; i < 20; i++) Frame();
        // The listener is now 30 m up, so only 20 of the roughly 36 m to the sound are sideways;
        // the bound is looser than the 0.5 used at ground level.
        Assert.True(o2.Measure(0.06, 0.3).Balance < -0.3f);
    }

    [Fact]
    public void A_crowd_of_loud_voices_stays_under_full_scale()
    {
        world.Run(() =>
        {
            // Separate groups keep the raises from merging, and a gain of 4 on a cue of 0.5 asks
            // for 2 per voice, well beyond full scale.
            for (int g = 0; g < 40; g++) sound.Play("tone", new Vector3(0.1f * g, 0f, 1f), group: g, gain: 4f);
            sound.PlayInterface("click", 4f);
        });
        for (int i = 0; i < 30; i++) Frame();
        var all = output.Measure(0, output.Seconds);
        Assert.True(all.Peak <= SoftwareMixer.Ceiling + 1e-4f, $"peak {all.Peak}");
        // The limiter must really have worked, and the mix must still be loud; otherwise a mix
        // that was merely quiet would pass the peak check.
        Assert.True(sound.Mixer.LeastLimiterGain < 0.9f);
        Assert.True(all.Rms > 0.3f);
    }

    /// <summary>
    /// Each step lasts 30 frames, or 0.5 s, and is measured in its own stretch of one recording.
    /// The windows open 0.02 s after a switch, so silence has to set in within that time.
    /// </summary>
    [Fact]
    public void Mute_and_quiet_silence_the_mix_and_the_music_has_its_own_volume()
    {
        world.Run(() => sound.PlayMusic("battle"));
        sound.Music.Intensity = 1f;
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(output.Measure(0.1, 0.5).Rms > 0.01f);
        sound.Volumes.Muted = true;
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(0f, output.Measure(0.52, 1.0).Peak);
        sound.Volumes.Muted = false;
        // Muted is cleared first, so the silence that follows can only come from Quieted.
        sound.Volumes.Quieted = true;
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(0f, output.Measure(1.02, 1.5).Peak);
        sound.Volumes.Quieted = false;
        sound.Volumes.Music = 0f;
        world.Run(() => sound.PlayInterface("click"));
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(output.Measure(1.52, 1.6).Rms > 0.01f, "the click still plays");
        // By 1.7 s the click has ended, so any sample left would be music getting past its zero
        // volume.
        Assert.Equal(0f, output.Measure(1.7, 2.0).Peak);
    }

    [Fact]
    public void The_battle_layer_rises_as_the_lines_meet_and_falls_slowly_when_they_part()
    {
        world.Run(() => sound.PlayMusic("battle"));
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(0f, sound.Music.LayerGain);
        sound.Music.Intensity = 1f;
        for (int i = 0; i < 36; i++) Frame();
        Assert.InRange(sound.Music.LayerGain, 0.45f, 0.55f); // 0.6 s of a 1.2 s rise
        for (int i = 0; i < 60; i++) Frame();
        // 96 frames at full intensity are 1.6 s, past the 1.2 s rise, so the gain has to stop at
        // exactly 1.
        Assert.Equal(1f, sound.Music.LayerGain);
        sound.Music.Intensity = 0f;
        for (int i = 0; i < 60; i++) Frame();
        Assert.InRange(sound.Music.LayerGain, 0.7f, 0.8f); // a quarter of the 4 s fall
    }

    [Fact]
    public void Without_an_output_or_a_known_name_raises_are_dropped_and_counted()
    {
        world.Run(() => sound.Play("no such sound", Vector3.Zero));
        sound.Output = null;
        world.Run(() => sound.Play("tone", Vector3.Zero));
        world.Run(() => sound.Play("tone", new Vector3(float.NaN, 0, 0)));
        // Raised counts the attempts, including those dropped for an unknown name, a missing
        // output or a NaN position; none of them may start a voice.
        Assert.Equal((3L, 3L, 0L), (sound.Raised, sound.Dropped, sound.Started));
        Frame();
    }

    [Fact]
    public void Raising_and_mixing_allocate_nothing_once_warm()
    {
        void Round()
        {
            for (int f = 0; f < 10; f++)
            {
                // Entering the world directly avoids the delegate that a world.Run lambda would
                // allocate in each frame and spoil the count.
                using (world.Enter())
                    for (int i = 0; i < 50; i++) sound.Play("tone", new Vector3(i, 0, 5), group: i % 5);
                Frame();
            }
        }
        // The recording output has to store what it is given, and its growing storage would be
        // counted as the mixer's; this one keeps nothing.
        sound.Output = new NullOutput();
        Round();
        Assert.Equal(0, SteadyAllocations.Least(Round));
    }

    [Fact]
    public void A_wav_file_holds_the_mix_with_its_sizes_in_the_header()
    {
        string path = Path.Combine(Path.GetTempPath(), $"korvas-mix-{Guid.NewGuid():N}.wav");
        try
        {
            var file = new WavFileSoundOutput(path);
            sound.Output = file;
            world.Run(() => sound.PlayInterface("click"));
            for (int i = 0; i < 60; i++) Frame();
            // Disposing completes the file before it is read back, which the size checks below
            // depend on.
            file.Dispose();
            var bytes = File.ReadAllBytes(path);
            // One second of 16-bit stereo is 48,000 times 4 bytes, after a 44-byte header.
            Assert.Equal(44 + 48_000 * 4, bytes.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
            Assert.Equal((short)2, BitConverter.ToInt16(bytes, 22));
            Assert.Equal(48_000, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(48_000 * 4, BitConverter.ToInt32(bytes, 40));
            // The first 4,000 values are 2,000 stereo pairs, about 0.04 s, which falls within the
            // 0.05 s click.
            Assert.Contains(Enumerable.Range(0, 4000), i => BitConverter.ToInt16(bytes, 44 + 2 * i) != 0);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_bank_file_with_mistakes_keeps_its_good_sounds_and_says_what_is_wrong()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"korvas-bank-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "sounds.json"), """
                { "sounds": {
                    "good": { "gain": 0.4, "layers": [ { "kind": "metal", "seconds": 0.2 } ] },
                    "odd": { "gain": "loud", "voices": 99, "layers": [ { "kind": "noise", "seconds": 0.1, "low": 500 }, { "kind": "kazoo" } ] },
                    "empty": { "layers": [] },
                    "flat": 3 } }
                """);
            // The last brace is missing, so the whole file is unreadable and the problem names the
            // file, not the style.
            File.WriteAllText(Path.Combine(dir, "music.json"), "{ \"music\": { \"x\": { \"style\": \"jazz\" } } ");
            var problems = new List<string>();
            var bank = SoundBankLoader.Load(Path.Combine(dir, "sounds.json"), Path.Combine(dir, "music.json"), problems);
            Assert.Equal(["good", "odd"], bank.Cues.Select(c => c.Name));
            // The unreadable gain falls back to 0.5 and the 99 voices are cut to the mixer's
            // maximum. The sound survives the unknown layer because its noise layer is good.
            Assert.Equal((0.5f, SoftwareMixer.MaxVoices), (bank.Cue("odd")!.Gain, bank.Cue("odd")!.MaxVoices));
            Assert.Empty(bank.Music);
            foreach (var word in new[] { "gain", "voices", "kazoo", "empty", "flat", "music.json" })
                Assert.Contains(problems, p => p.Contains(word));
        }
        finally { Directory.Delete(dir, true); }
    }

    private sealed class NullOutput : GameTimeSoundOutput
    {
        protected override void Write(ReadOnlySpan<float> stereo) { }
    }
}
