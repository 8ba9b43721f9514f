/*
 * Stores one duration per frame in an array sized at construction, then sorts a copy on demand to
 * give the mean, percentiles and maximum.
 */
namespace Korvas.Desktop.Loop;

/// <summary>Frame durations recorded into a fixed buffer (no allocation while running), summarised at the end.</summary>
public sealed class FrameTimes
{
    private readonly double[] millis;
    private int count;

    public FrameTimes(int capacity) => millis = new double[Math.Max(1, capacity)];

    public int Count => count;

    public void Add(double ms)
    {
        // Once the buffer is full, later frames are dropped, so the summary covers the earliest
        // ones.
        if (count < millis.Length) millis[count++] = ms;
    }

    public FrameTimeSummary Summarise(int skip = 0)
    {
        int n = count - Math.Min(skip, count);
        if (n <= 0) return new FrameTimeSummary(0, 0, 0, 0, 0, 0);
        var sorted = millis.AsSpan(count - n, n).ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var v in sorted) sum += v;
        // Nearest rank, no interpolation: n = 50 and p = 0.95 give ceil(47.5) - 1, index 47.
        double Percentile(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * n) - 1, 0, n - 1)];
        return new FrameTimeSummary(n, sum / n, Percentile(0.5), Percentile(0.95), Percentile(0.99), sorted[^1]);
    }
}
