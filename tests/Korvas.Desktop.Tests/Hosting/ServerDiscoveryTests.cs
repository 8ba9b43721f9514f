/*
 * Runs ServerDiscovery against real servers and a lock file in a temporary folder, to check who
 * hosts and who joins. A game that finds no usable lock hosts the servers and writes servers.lock;
 * one that finds a lock whose servers answer joins them. Each helper call builds a new
 * ServerDiscovery, so the games share nothing but the folder, the lock file's path and the log.
 * The tests dispose what ResolveAsync returns, because that is what stops hosted servers and
 * removes the lock.
 */
using System.Diagnostics;
using Korvas.Desktop.Hosting;
using Korvas.Engine;

namespace Korvas.Desktop.Tests.Hosting;

public sealed class ServerDiscoveryTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("korvas-discovery-").FullName;
    private readonly MemoryLog log = new();

    private ServerLockFile LockFile => new(Path.Combine(dir, "servers.lock"));
    // Servers that are up must be found up even on a loaded machine; a silent one costs the whole wait, so that case waits less.
    private ServerDiscovery Discovery(double probeSeconds = 20) => new(dir, LockFile, log) { ProbeTimeout = TimeSpan.FromSeconds(probeSeconds) };

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_first_game_hosts_and_writes_the_lock_a_second_finds_and_uses_its_servers_and_a_clean_exit_removes_it()
    {
        await using var first = await Discovery().ResolveAsync();
        Assert.Equal(ServerRole.Hosting, first.Role);
        var written = LockFile.Read(out var problem);
        Assert.Null(problem);
        // The expected start time is copied from the lock that was read, since the test can't know
        // it beforehand; the comparison is really about process id, backend and session port.
        Assert.Equal(new ServerLock(Environment.ProcessId, first.Backend, first.SessionPort, written!.Started), written);

        await using var second = await Discovery().ResolveAsync();
        Assert.Equal(ServerRole.Joined, second.Role);
        Assert.Null(second.Hosted);
        Assert.Equal((first.Backend, first.SessionPort), (second.Backend, second.SessionPort));
        Assert.True(await ServerProbe.BackendAnswersAsync(second.Backend, TimeSpan.FromSeconds(20)));

        // The joined game goes first, to show that its exit leaves the host's lock in place. Both
        // are disposed again when the method ends, so DisposeAsync has to bear a second call.
        await second.DisposeAsync();
        Assert.True(File.Exists(LockFile.Path));
        await first.DisposeAsync();
        Assert.False(File.Exists(LockFile.Path));
        Assert.False(await ServerProbe.BackendAnswersAsync(first.Backend, TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public async Task Two_games_started_together_agree_on_one_host()
    {
        var both = await Task.WhenAll(Discovery().ResolveAsync(), Discovery().ResolveAsync());
        try
        {
            // Either call may win, so the roles are sorted before they are compared; this counts
            // on Hosting sorting before Joined.
            Assert.Equal(new[] { ServerRole.Hosting, ServerRole.Joined }, both.Select(s => s.Role).Order());
            Assert.Equal(both[0].SessionPort, both[1].SessionPort);
        }
        finally
        {
            foreach (var s in both) await s.DisposeAsync();
        }
    }

    public static TheoryData<string, string> BadLocks => new()
    {
        // what the lock file says, the log line that explains the take-over
        { "dead process", "which has ended: taking over" },
        { "live process, silent ports", "its servers do not answer" },
        { "not JSON", "is damaged (not JSON" },
        { "backend on another machine", "is not on this machine" },
        { "no port", "\"sessionPort\" is missing" },
        { "huge", "is damaged (larger than 4096 bytes)" },
    };

    [Theory]
    [MemberData(nameof(BadLocks))]
    public async Task A_lock_that_does_not_check_out_is_taken_over_with_a_clear_log_line(string kind, string logLine)
    {
        int silentPort = FreeUdpPort();
        // Each kind breaks one thing and leaves the checks before it satisfied. The huge text is
        // 1,048,576 spaces and two braces, 1,048,578 bytes against the limit of 4096, so it is
        // refused for its size although its end is valid JSON.
        string text = kind switch
        {
            "dead process" => new ServerLock(EndedProcessId(), new Uri("http://127.0.0.1:1/"), silentPort, DateTimeOffset.UtcNow).ToJson(),
            "live process, silent ports" => new ServerLock(Environment.ProcessId, new Uri("http://127.0.0.1:1/"), silentPort, DateTimeOffset.UtcNow).ToJson(),
            "not JSON" => "{\"pid\": 12, \"backe",
            "huge" => new string(' ', 1 << 20) + "{}",
            "backend on another machine" => $"{{\"pid\": {Environment.ProcessId}, \"backend\": \"http://example.com:5080/\", \"sessionPort\": 5055}}",
            _ => $"{{\"pid\": {Environment.ProcessId}, \"backend\": \"http://127.0.0.1:5080/\"}}",
        };
        File.WriteAllText(LockFile.Path, text);

        await using var servers = await Discovery(probeSeconds: kind == "live process, silent ports" ? 1 : 20).ResolveAsync();

        Assert.Equal(ServerRole.Hosting, servers.Role);
        Assert.True(log.Contains(logLine), string.Join("\n", log.Lines));
        // The take-over must also replace the bad lock, or the next game would stumble over it
        // again.
        Assert.Equal(Environment.ProcessId, LockFile.Read(out _)!.ProcessId);
        Assert.Equal(servers.SessionPort, LockFile.Read(out _)!.SessionPort);
    }

    [Fact]
    public async Task A_game_that_was_taken_over_leaves_the_new_hosts_lock_alone()
    {
        await using var servers = await Discovery().ResolveAsync();
        var other = new ServerLock(EndedProcessId(), new Uri("http://127.0.0.1:9/"), 9, DateTimeOffset.UtcNow);
        // Overwrites the lock while the first servers still run, as a game taking over would.
        // Disposing them must then compare the lock with their own before deleting it.
        LockFile.Write(other);
        await servers.DisposeAsync();
        Assert.Equal(other.ProcessId, LockFile.Read(out _)!.ProcessId);
    }

    private static int EndedProcessId()
    {
        // Needs a program named true on the path, which exits at once. Waiting for it makes sure
        // the id belongs to an ended process when it is returned.
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    private static int FreeUdpPort()
    {
        // Port 0 lets the system choose a free port. The socket is closed on return, so nothing
        // set up here answers on that port.
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
