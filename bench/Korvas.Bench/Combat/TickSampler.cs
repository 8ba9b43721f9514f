/*
 * Times single world frames and turns them into a mean, percentiles and bytes per tick. A caller
 * runs WarmUp first, then makes a sampler sized for the run and calls Frame once per tick, at most
 * as many times as the size it gave. Allocation is counted on the calling thread only.
 */
using System.Diagnostics;
using Korvas.Engine;

namespace Korvas.Bench.Combat;

/// <summary>Runs frames of one tick each and keeps their times and the bytes they allocated.</summary>
internal sealed class TickSampler
{
    public const double Dt = 1.0 / 60;

    private readonly double[] times;
    private readonly Stopwatch sw = new();
    private int count;

    public TickSampler(int ticks) => times = new double[ticks];

    public long Allocated { get; private set; }

    public int Count => count;

    public void Frame(World world)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        world.Frame(Dt);
        sw.Stop();
        Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        times[count++] = sw.Elapsed.TotalMilliseconds;
    }

    public double Mean => count == 0 ? 0 : times.AsSpan(0, count).ToArray().Average();

    public double Percentile(double p)
    {
        var sorted = times.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        // With 1200 samples, p = 0.5 reads index 600, and p = 1.0 gives 1200, which is clamped to
        // 1199, the slowest tick.
        return sorted.Length == 0 ? 0 : Math.Round(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))], 4);
    }

    public double BytesPerTick => count == 0 ? 0 : (double)Allocated / count;

    /// <summary>Warms the JIT up to its optimised tier before anything is measured.</summary>
    public static void WarmUp(World world, int minTicks, double minSeconds)
    {
        var warm = Stopwatch.StartNew();
        // Goes on until both the tick count and the time are reached.
        for (int i = 0; i < minTicks || warm.Elapsed.TotalSeconds < minSeconds; i++) world.Frame(Dt);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees objects whose finalizers have just run.
        GC.Collect();
    }
}
