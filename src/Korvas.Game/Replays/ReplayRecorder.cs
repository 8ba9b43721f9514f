using System.Diagnostics;
using Korvas.Engine;

namespace Korvas.Game.Replays;

/// <summary>
/// Records one fight of a world to a stream: a sample every <see cref="ReplayFormat.SampleSeconds"/>
/// of game time (a paused fight records nothing), the events marked by the match between them, and
/// the result at the end. Time is game time from the start of the recording.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly World world;
    private readonly ReplayWriter writer;
    private readonly BattleSampler sampler;
    private readonly ReplayFrame frame = new();
    private readonly List<ReplayEvent> marked = new();
    private readonly double start;
    private double nextSample;
    private long sampleTicks, longestTicks;

    public ReplayRecorder(World world, Stream stream, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        writer = new ReplayWriter(stream, header);
        sampler = new BattleSampler(world);
        start = world.Time.GameTime;
        nextSample = start;
    }

    public bool IsFinished { get; private set; }

    public long BytesWritten => writer.BytesWritten;

    public int Samples => writer.Samples;

    /// <summary>Time spent sampling and writing, in stopwatch ticks, over <see cref="Samples"/>.</summary>
    public TimeSpan SampleTime => Stopwatch.GetElapsedTime(0, sampleTicks);

    /// <summary>The longest single sample (the one that writes a block pays for its compression).</summary>
    public TimeSpan LongestSample => Stopwatch.GetElapsedTime(0, longestTicks);

    public uint NowMs => (uint)Math.Clamp((world.Time.GameTime - start) * 1000.0, 0, ReplayFormat.MaxLengthMs);

    /// <summary>Adds an event to the next sample.</summary>
    public void Mark(ReplayEventKind kind, int a = 0, int b = 0, int c = 0)
    {
        if (!IsFinished) marked.Add(new ReplayEvent(NowMs, kind, a, b, c));
    }

    /// <summary>Takes a sample when one is due; call once a frame.</summary>
    public void Update()
    {
        if (IsFinished || world.Time.GameTime + 1e-9 < nextSample) return;
        nextSample = Math.Max(nextSample + ReplayFormat.SampleSeconds, world.Time.GameTime);
        SampleNow();
    }

    /// <summary>Takes a sample now.</summary>
    public void SampleNow()
    {
        if (IsFinished) return;
        long t0 = Stopwatch.GetTimestamp();
        sampler.Sample(frame);
        frame.TimeMs = NowMs;
        frame.Events.AddRange(marked);
        marked.Clear();
        writer.Write(frame);
        long spent = Stopwatch.GetTimestamp() - t0;
        sampleTicks += spent;
        longestTicks = Math.Max(longestTicks, spent);
    }

    /// <summary>Takes the last sample with the end event and writes the result into the header.</summary>
    public void Finish(ReplayResult result)
    {
        if (IsFinished) return;
        Mark(ReplayEventKind.End, 0, (int)result);
        SampleNow();
        IsFinished = true;
        writer.Finish(result, NowMs);
    }

    public void Dispose() => writer.Dispose();
}
