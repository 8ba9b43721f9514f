/*
 * Checks what FrameProfile records and how its text report sums it up. Tests register phases by
 * name, add times to them, close each frame with EndFrame and read the figures back from Report
 * with regular expressions. A change to the report's wording or layout therefore breaks these
 * tests too.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Korvas.Desktop.Loop;

namespace Korvas.Desktop.Tests;

public sealed class FrameProfileTests
{
    // A phase's figures on its report line: mean, p95, mean of the slowest frames.
    private static (double Mean, double P95, double Slowest) Line(string report, string phase)
    {
        // The line break, two spaces and escaped name tie the match to the start of that phase's
        // line. A missing line fails with the whole report as the message.
        var m = Regex.Match(report, $@"\n  {Regex.Escape(phase)} +([\d.]+) / +([\d.]+) / +([\d.]+)");
        Assert.True(m.Success, report);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return (double.Parse(m.Groups[1].Value, inv), double.Parse(m.Groups[2].Value, inv), double.Parse(m.Groups[3].Value, inv));
    }

    /// <summary>
    /// Turns milliseconds into Stopwatch ticks and steps back from now: at 1,000,000,000 ticks per
    /// second, 5 ms is 5,000,000 ticks.
    /// </summary>
    private static long Ago(double ms) => FrameProfile.Now() - (long)(ms * Stopwatch.Frequency / 1000);

    [Fact]
    public void A_phase_timed_from_a_timestamp_holds_at_least_the_time_since()
    {
        var profile = new FrameProfile(1);
        int phase = profile.Phase("draw");
        profile.Add(phase, Ago(5));
        profile.EndFrame(5);
        // Only a lower bound: the thread may be held up between the two clock readings.
        Assert.True(Line(profile.Report(), "draw").Mean >= 5);
    }

    [Fact]
    public void The_slowest_frames_are_put_down_to_the_phase_that_made_them_and_the_warm_up_is_left_out()
    {
        var profile = new FrameProfile(200);
        int draw = profile.Phase("draw"), world = profile.Phase("world");
        // Asking for a known name again returns the same index instead of adding a phase.
        Assert.Equal(draw, profile.Phase("draw"));
        for (int i = 0; i < 140; i++)
        {
            // Frames 40, 60, 80, 100 and 120 are slow: 5 of the 100 left after the warm-up. There
            // world takes 16 ms instead of 1, while draw stays at 2.
            bool warmUp = i < 40, slow = !warmUp && i % 20 == 0;
            // Times given, not read off the clock: a busy machine cannot stretch them.
            profile.AddMilliseconds(draw, warmUp ? 50 : 2);
            // A phase timed twice in a frame adds up.
            profile.AddMilliseconds(world, slow ? 8 : 0.5);
            profile.AddMilliseconds(world, slow ? 8 : 0.5);
            profile.EndFrame(warmUp ? 51 : slow ? 18 : 3);
        }

        var report = profile.Report(skip: 40);
        Assert.Contains("over 100 frames", report);
        var d = Line(report, "draw");
        var w = Line(report, "world");
        // With the warm-up counted, draw's mean would be (40 × 50 + 100 × 2) / 140, about 15.7,
        // far outside this range.
        Assert.InRange(d.Mean, 1.9, 2.5);
        Assert.InRange(d.Slowest, 1.9, 2.5);
        // The expected mean is (5 × 16 + 95 × 1) / 100 = 1.75.
        Assert.InRange(w.Mean, 1.0, 2.0);
        // With exactly 5 slow frames in 100, the 95th percentile lies on the border between 1 and
        // 16, so either is accepted.
        Assert.InRange(w.P95, 0.9, 17);
        Assert.InRange(w.Slowest, 15.9, 17);
    }

    [Fact]
    public void Collections_and_allocations_in_a_frame_are_counted()
    {
        var profile = new FrameProfile(10);
        // Closes one frame first, so the allocations and the collection below belong to the
        // second.
        profile.EndFrame(1);
        var garbage = new object[1000];
        // The arrays carry 1000 × 100 = 100,000 bytes; their headers and the array of references
        // bring the total above the 100 KB checked below.
        for (int i = 0; i < garbage.Length; i++) garbage[i] = new byte[100];
        GC.Collect(0);
        profile.EndFrame(1);
        GC.KeepAlive(garbage);

        var report = profile.Report();
        Assert.Matches(@"collections: 1 frames with one", report);
        var allocated = Regex.Match(report, @"at most ([\d.]+) KB");
        Assert.True(double.Parse(allocated.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 100, report);
    }
}
