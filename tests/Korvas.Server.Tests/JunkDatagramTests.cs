/*
 * Sends thousands of random datagrams to the session server and checks that junk is counted but
 * logged only as a summary per interval. The first test runs the host in this process, where it
 * can compare the exact junk count. The second starts the server as a separate program and reads
 * its output, so lines printed by any part of it are caught. Both take their datagrams from Junk,
 * which gives the same bytes for the same seed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Korvas.Net.Server;

namespace Korvas.Server.Tests;

public class JunkDatagramTests
{
    /// <summary>Every kind of first byte, with and without the fragment bit, at lengths around every header size.</summary>
    /// <param name="empty">Whether empty datagrams are among them (the library never hands those on, so they are not counted).</param>
    private static List<byte[]> Junk(int count, int seed, bool empty)
    {
        var rng = new Random(seed);
        var all = new List<byte[]>();
        for (var i = 0; i < count; i++)
        {
            var d = new byte[rng.Next(empty ? 0 : 1, 40)];
            rng.NextBytes(d);
            // Every second datagram gets a built first byte: 0 to 18 in the low five bits, 0 to 3
            // in the next two, and the top bit half the time. For example 5, the top bit and 2
            // give 0x05 | 0x80 | 0x40 = 0xC5. The others stay fully random.
            if (d.Length > 0 && i % 2 == 0) d[0] = (byte)((rng.Next(0, 19) | (rng.Next(2) == 0 ? 0x80 : 0)) | rng.Next(4) << 5);
            all.Add(d);
        }
        return all;
    }

    [Fact]
    public async Task Junk_datagrams_are_counted_and_summed_up_in_a_line_per_interval()
    {
        var lines = new ConcurrentQueue<string>();
        using var host = SessionServerHost.Start(new SessionServerHostOptions
        {
            UdpPort = 0,
            Bind = IPAddress.Loopback,
            Log = lines.Enqueue,
            JunkLogIntervalSeconds = 3600,
        });
        using var udp = new UdpClient(AddressFamily.InterNetwork);
        var to = new IPEndPoint(IPAddress.Loopback, host.Port);
        // Datagrams the filter would take for packets are left out, so each one sent has to raise
        // the count by one.
        var junk = Junk(10_000, seed: 14, empty: false).Where(d => !JunkFilterLayer.IsPacket(d)).ToList();
        Assert.True(junk.Count > 2_000, $"only {junk.Count} of the datagrams are junk");
        // In bursts that a loopback socket's buffer holds, each waited for, so every datagram is counted.
        for (var sent = 0; sent < junk.Count;)
        {
            var burst = Math.Min(200, junk.Count - sent);
            for (var i = 0; i < burst; i++) await udp.SendAsync(junk[sent + i], to);
            sent += burst;
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (host.Junk.Count < sent)
            {
                Assert.True(DateTime.UtcNow < deadline, $"{host.Junk.Count} of {sent} junk datagrams counted");
                await Task.Delay(2);
            }
        }
        // The loop above ends once the count is high enough; this also catches one that is too
        // high.
        Assert.Equal(junk.Count, host.Junk.Count);
        // One line when the first arrived; the next waits for the interval, however many come.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (lines.IsEmpty && DateTime.UtcNow < until) await Task.Delay(5);
        // With an interval of 3600 s a second line can't fall due during the test.
        var line = Assert.Single(lines);
        Assert.StartsWith("session server: dropped ", line);
        Assert.Equal(0, host.Status().Counters.HandlerErrors);
    }

    [Fact]
    public async Task The_server_prints_no_line_per_junk_datagram()
    {
        var dir = Directory.CreateTempSubdirectory("korvas-junk-").FullName;
        // Uses the dotnet host named by the environment if there is one, otherwise the one found
        // on the path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Both ports are 0, so the system picks free ones and runs don't collide; the UDP port is
        // then read from the server's output.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Korvas.Server.dll"), "--urls", "http://127.0.0.1:0", "--db", "sqlite:" + Path.Combine(dir, "b.db"),
                     "--udp-port", "0", "--udp-bind", "127.0.0.1", "--junk-log-every", "1", "--metrics-urls", "off", "--log-format", "text" })
            start.ArgumentList.Add(a);
        using var server = Process.Start(start)!;
        var lines = new ConcurrentQueue<string>();
        server.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue("stderr: " + e.Data); };
        // Both streams are drained all the time, or the server could block on a full pipe.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            Match port;
            // Match.Empty counts as no success, so the loop goes on until a line names the port,
            // the server exits or a minute is up.
            while (!(port = lines.Select(l => Regex.Match(l, @"udp 127\.0\.0\.1:(\d+)")).FirstOrDefault(m => m.Success) ?? Match.Empty).Success)
            {
                Assert.False(server.HasExited, "the server stopped: " + string.Join("\n", lines));
                Assert.True(DateTime.UtcNow < deadline, "the server did not start: " + string.Join("\n", lines));
                await Task.Delay(20);
            }
            var began = Stopwatch.StartNew();
            using var udp = new UdpClient(AddressFamily.InterNetwork);
            var to = new IPEndPoint(IPAddress.Loopback, int.Parse(port.Groups[1].Value));
            // Nothing is counted exactly here, so empty datagrams and those that pass for packets
            // may stay in.
            var junk = Junk(10_000, seed: 15, empty: true);
            for (var i = 0; i < junk.Count; i++)
            {
                await udp.SendAsync(junk[i], to);
                if (i % 200 == 199) await Task.Delay(2);
            }
            // The last summary waits out its interval.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!lines.Any(l => l.StartsWith("session server: dropped", StringComparison.Ordinal)) && DateTime.UtcNow < until) await Task.Delay(20);
            // Longer than the 1 s interval, so a summary still due gets printed before the lines
            // are judged.
            await Task.Delay(1500);
            var seconds = began.Elapsed.TotalSeconds;
            var banner = new[] { "backend on ", "session server on udp ", "metrics off", "info: Korvas.Backend" };
            var junkLines = lines.Where(l => l.StartsWith("session server: dropped", StringComparison.Ordinal)).ToList();
            // Error output was queued with "stderr: " in front, which matches no allowed start, so
            // a single line of it fails the test.
            Assert.All(lines, l => Assert.True(banner.Any(l.StartsWith) || junkLines.Contains(l), "unexpected line: " + l));
            Assert.NotEmpty(junkLines);
            // One line per second and two to spare: a run of 4 s may have six lines, against
            // 10,000 datagrams sent.
            Assert.True(junkLines.Count <= seconds + 2, $"{junkLines.Count} junk lines in {seconds:0.0} s");
        }
        finally
        {
            // The server must be gone before its database folder is deleted. A folder that still
            // can't be removed is left behind, so clean-up doesn't hide the test's own result.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
