namespace Korvas.Desktop.Loop;

/// <summary>Frame times in milliseconds over the frames measured.</summary>
public readonly record struct FrameTimeSummary(int Frames, double Mean, double Median, double P95, double P99, double Max)
{
    public override string ToString() =>
        FormattableString.Invariant($"{Frames} frames: mean {Mean:F2} ms, median {Median:F2} ms, p95 {P95:F2} ms, p99 {P99:F2} ms, max {Max:F2} ms");
}
