/*
 * Measures what sound adds to a battle frame. Run loads the sound bank once and passes it to
 * RunOne for each army size. RunOne sets up pairs of squads attacking each other, attaches the
 * sound layer, warms up and then steps the world frame by frame. Times come from the sound layer's
 * own counters, while allocations are taken around the whole frame.
 */
using System.Diagnostics;
using System.Numerics;
using Korvas.Bench.Battle;
using Korvas.Bench.Combat;
using Korvas.Engine.Audio;
using Korvas.Game.Content;
using Korvas.Game.Sound;
using Korvas.Game.Squads;

namespace Korvas.Bench.Sound;

/// <summary>
/// The sound layer's cost in a melee of 300 and of 1,300 soldiers (pairs of squads of 50 in
/// contact, every death roll sparing so the contact holds): each frame, looking at the squads and
/// raising their sounds, and mixing the frame's 800 samples through the offline mixer; what it
/// allocates; how many raises became how many voices.
/// </summary>
public sealed class SoundBench : IBenchSuite
{
    public string Name => "sound";
    public string Description => "sound layer per frame (looking at the squads, raising, mixing) in melees of 300 and 1,300 soldiers";

    public void Run(BenchReport report, string[] args)
    {
        // Only the first argument is looked at, and anything that isn't a number falls back to
        // 1200 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        var paths = new ContentPaths();
        var problems = new List<string>();
        var bank = SoundBankLoader.Load(paths.Resolve("sounds/sounds.json"), paths.Resolve("music/music.json"), problems);
        // One problem in the bank stops the bench, since missing sounds would make the figures
        // look too cheap.
        if (problems.Count > 0) throw new InvalidOperationException(string.Join("; ", problems));
        foreach (int soldiers in new[] { 300, 1300 }) RunOne(report, bank, soldiers, frames);
    }

    private static void RunOne(BenchReport report, SoundBank bank, int soldiers, int frames)
    {
        using var b = new BattleBenchWorld("sound-bench", seed: 4, solidGround: true);
        // Each pair is two squads of 50, so 300 soldiers make 3 pairs and 1300 make 13.
        int pairs = soldiers / 100;
        for (int k = 0; k < pairs; k++)
        {
            // Spaces the pairs 18 apart along z: three pairs stand at -27, -9 and 9. The two
            // squads of a pair start 4 apart on x.
            float z = (k - pairs / 2f) * 18f;
            var mine = b.Squad(103, new Vector3(2f, 0, z), bot: false, count: 50, columns: 14);
            var theirs = b.Squad(303, new Vector3(-2f, 0, z), bot: true, count: 50, columns: 14);
            b.World.Run(() => { mine.Attack(theirs.SceneObject); theirs.Attack(mine.SceneObject); });
        }
        var sound = SoundSystem.Of(b.World);
        sound.Bank = bank;
        sound.Output = new Discard();
        sound.Listener.Set(new Vector3(0, 30, 45), Vector3.UnitX);
        var battle = b.World.Run(() => BattleSounds.Attach(b.World));
        b.World.Random = new NeverDies(4);
        b.BeginBattle();
        TickSampler.WarmUp(b.World, 300, 2.0);
        var times = new double[frames];
        // Baselines read after the warm-up, so the per-second rates cover the measured frames
        // alone.
        long raised = sound.Raised, started = sound.Started, allocated = 0;
        int peakVoices = 0;
        var sampler = new TickSampler(frames);
        for (int i = 0; i < frames; i++)
        {
            // The byte count spans the complete world frame, so it includes allocations outside
            // the sound layer.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sampler.Frame(b.World);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Adds the sound system's share of the frame to that of BattleSounds; the full frame
            // time is reported separately as frame_ms.
            times[i] = sound.LastFrameMilliseconds + battle.LastFrameMilliseconds;
            peakVoices = Math.Max(peakVoices, sound.Mixer.ActiveVoices);
        }
        // Sorting makes the percentile a plain index: with 1200 frames p95 is times[1140], and the
        // last entry is the maximum.
        Array.Sort(times);
        double seconds = frames / 60.0;
        report.Figure("sound", $"sound_ms_per_frame_{soldiers}", times.Average(), "ms",
            ("soldiers", b.Alive(false) + b.Alive(true)), ("fighting", battle.Fighting),
            ("p95", Math.Round(times[(int)(frames * 0.95)], 4)), ("max", Math.Round(times[^1], 4)),
            ("frame_ms", Math.Round(sampler.Mean, 3)),
            ("raised_per_s", Math.Round((sound.Raised - raised) / seconds, 1)), ("voices_started_per_s", Math.Round((sound.Started - started) / seconds, 1)),
            ("peak_voices", peakVoices), ("frames", frames));
        report.Figure("sound", $"alloc_bytes_per_frame_{soldiers}", (double)allocated / frames, "B");
    }

    private sealed class Discard : GameTimeSoundOutput
    {
        /// <summary>
        /// Throws the mixed samples away, so no audio device or file plays a part in the timing.
        /// </summary>
        protected override void Write(ReadOnlySpan<float> stereo) { }
    }
}
