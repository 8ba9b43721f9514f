using System.Globalization;

namespace Korvas.Net.Server;

/// <summary>
/// Datagrams the session server threw away before the UDP library read them (not a packet of
/// its protocol at all), counted on the receive thread and readable from any other; the log
/// hears of them in one summary line per interval, never one line each.
/// </summary>
public sealed class JunkDatagramCounter
{
    private long count;
    private long reported;
    private double lastReport = double.NegativeInfinity;

    public long Count => Interlocked.Read(ref count);

    public void Add() => Interlocked.Increment(ref count);

    /// <summary>
    /// A line about the junk since the last one, if there was some and <paramref name="interval"/>
    /// seconds have passed since that line; else null. Called from one thread (the server's timer).
    /// </summary>
    public string? TakeReport(double now, double interval)
    {
        var total = Count;
        if (total == reported || now - lastReport < interval) return null;
        var fresh = total - reported;
        var since = double.IsNegativeInfinity(lastReport) ? "" : string.Create(CultureInfo.InvariantCulture, $" in the last {now - lastReport:0} s");
        reported = total;
        lastReport = now;
        return string.Create(CultureInfo.InvariantCulture, $"session server: dropped {fresh} junk datagram{(fresh == 1 ? "" : "s")}{since} ({total} since start)");
    }
}
