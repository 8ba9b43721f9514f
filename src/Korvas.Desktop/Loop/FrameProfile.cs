using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Korvas.Desktop.Loop;

/// <summary>
/// Where each measured frame's time went: named phases timed by the loop and the renderers, the
/// garbage collections and the bytes allocated on the loop's thread, one row per frame in fixed
/// buffers (nothing allocated while running). The report says what the slowest frames spent
/// their time on, which the mean of each phase hides.
/// </summary>
public sealed class FrameProfile
{
    public const int MaxPhases = 24;

    private readonly int capacity;
    private readonly List<string> names = new();
    private readonly List<double[]> rows = new();
    private readonly long[] open = new long[MaxPhases];
    private readonly double[] totals;
    private readonly int[] collections;
    private readonly long[] allocated;
    private readonly double[] cpu;
    private TimeSpan cpuMark;
    private int frames;
    private int gen0, gen1, gen2;
    private long bytes;

    public FrameProfile(int capacity)
    {
        this.capacity = Math.Max(1, capacity);
        totals = new double[this.capacity];
        collections = new int[this.capacity];
        allocated = new long[this.capacity];
        cpu = new double[this.capacity];
        Mark();
    }

    public int Frames => frames;

    /// <summary>The index of a named phase, made on first use (so call it once, not per frame).</summary>
    public int Phase(string name)
    {
        int at = names.IndexOf(name);
        if (at >= 0) return at;
        if (names.Count == MaxPhases) throw new InvalidOperationException($"more than {MaxPhases} frame phases");
        names.Add(name);
        rows.Add(new double[capacity]);
        return names.Count - 1;
    }

    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Adds the time since <paramref name="started"/> (from <see cref="Now"/>) to the phase in the current frame.</summary>
    public void Add(int phase, long started) => AddMilliseconds(phase, Stopwatch.GetElapsedTime(started).TotalMilliseconds);

    /// <summary>Adds a time measured elsewhere to the phase in the current frame.</summary>
    public void AddMilliseconds(int phase, double milliseconds)
    {
        if (frames < capacity && (uint)phase < (uint)rows.Count)
            rows[phase][frames] += milliseconds;
    }

    public void Begin(int phase) => open[phase] = Stopwatch.GetTimestamp();

    public void End(int phase) => Add(phase, open[phase]);

    /// <summary>Closes the frame whose whole work took <paramref name="totalMs"/>.</summary>
    public void EndFrame(double totalMs)
    {
        if (frames >= capacity) return;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long b = GC.GetAllocatedBytesForCurrentThread();
        totals[frames] = totalMs;
        // The highest generation collected in the frame, 0 for none.
        collections[frames] = g2 > gen2 ? 3 : g1 > gen1 ? 2 : g0 > gen0 ? 1 : 0;
        allocated[frames] = b - bytes;
        cpu[frames] = (Environment.CpuUsage.TotalTime - cpuMark).TotalMilliseconds;
        frames++;
        Mark();
    }

    private void Mark()
    {
        gen0 = GC.CollectionCount(0);
        gen1 = GC.CollectionCount(1);
        gen2 = GC.CollectionCount(2);
        bytes = GC.GetAllocatedBytesForCurrentThread();
        cpuMark = Environment.CpuUsage.TotalTime;
    }

    /// <summary>
    /// Per phase the mean and p95 over all frames and the mean over the slowest 5 % of frames;
    /// then the collections and allocations. <paramref name="skip"/> leaves out the warm-up.
    /// </summary>
    public string Report(int skip = 0)
    {
        int from = Math.Min(skip, frames), n = frames - from;
        if (n <= 0) return "frame profile: no frames";
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = from + i;
        Array.Sort(order, (a, b) => totals[b].CompareTo(totals[a]));
        int slow = Math.Max(1, n / 20);
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"frame profile over {n} frames (ms: mean / p95 / mean of the slowest {slow}):");
        var sorted = new double[n];
        for (int p = 0; p < names.Count; p++)
        {
            var row = rows[p];
            Array.Copy(row, from, sorted, 0, n);
            Array.Sort(sorted);
            double mean = 0, slowMean = 0;
            foreach (var v in sorted) mean += v;
            for (int i = 0; i < slow; i++) slowMean += row[order[i]];
            text.Append(inv, $"\n  {names[p],-22} {mean / n,6:F2} / {sorted[Math.Clamp((int)Math.Ceiling(0.95 * n) - 1, 0, n - 1)],6:F2} / {slowMean / slow,6:F2}");
        }
        int withGc = 0, slowWithGc = 0, full = 0;
        long allocatedSum = 0, allocatedMax = 0;
        double cpuSum = 0;
        for (int i = from; i < frames; i++)
        {
            cpuSum += cpu[i];
            if (collections[i] > 0) withGc++;
            if (collections[i] > 1) full++;
            allocatedSum += allocated[i];
            allocatedMax = Math.Max(allocatedMax, allocated[i]);
        }
        for (int i = 0; i < slow; i++) if (collections[order[i]] > 0) slowWithGc++;
        // Busy cores stretch the wall-clock phases; the processor time the frame took does not.
        text.Append(inv, $"\n  processor time, all threads: {cpuSum / n:F2} ms a frame");
        text.Append(inv, $"\n  collections: {withGc} frames with one ({full} of gen 1 or 2), {slowWithGc} of them among the slowest {slow}; allocated {allocatedSum / n / 1024.0:F1} KB a frame on the loop's thread, at most {allocatedMax / 1024.0:F1} KB");
        return text.ToString();
    }
}
