using System.Diagnostics;
using Korvas.Net;
using Korvas.Net.Protocol;
using Korvas.Net.Transport;

namespace Korvas.Desktop.Hosting;

/// <summary>Checks that what a lock file names is really there: the process alive, the backend and the session server answering.</summary>
public static class ServerProbe
{
    public static bool ProcessAlive(int processId)
    {
        try
        {
            using var p = Process.GetProcessById(processId);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>The backend's health address answers 200 within the time.</summary>
    public static async Task<bool> BackendAnswersAsync(Uri backend, TimeSpan timeout, CancellationToken ct = default)
    {
        using var http = new HttpClient { Timeout = timeout };
        try
        {
            using var answer = await http.GetAsync(new Uri(backend, "/health"), ct);
            return answer.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>A session server takes (or knowingly refuses) a UDP connection within the time; silence is no server.</summary>
    public static async Task<bool> SessionServerAnswersAsync(string host, int port, TimeSpan timeout, CancellationToken ct = default)
    {
        var transport = new UdpClientTransport(host, port, disconnectTimeoutMs: (int)timeout.TotalMilliseconds, connectTimeoutMs: (int)timeout.TotalMilliseconds);
        var listener = new Listener();
        try
        {
            transport.Connect("probe");
            var watch = Stopwatch.StartNew();
            while (listener.Answer is null && watch.Elapsed < timeout && !ct.IsCancellationRequested)
            {
                transport.Poll(listener);
                await Task.Delay(10, CancellationToken.None);
            }
            return listener.Answer ?? false;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
        finally
        {
            transport.Dispose();
        }
    }

    private sealed class Listener : IClientTransportListener
    {
        public bool? Answer { get; private set; }
        public void OnTransportConnected() => Answer = true;
        public void OnTransportData(ReadOnlySpan<byte> packet, NetChannel channel) { }

        // A refusal (full, wrong version) comes from a live server; a time-out or failure does not.
        public void OnTransportDisconnected(ShutdownReason reason) =>
            Answer = reason is not (ShutdownReason.ConnectionTimeout or ShutdownReason.ConnectionFailed or ShutdownReason.Timeout or ShutdownReason.ServerShutdown);
    }
}
