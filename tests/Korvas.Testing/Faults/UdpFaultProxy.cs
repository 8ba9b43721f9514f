/*
 * Relays datagrams between local clients and one upstream server while a test switches the fault.
 * FromClients reads the front socket and opens one upstream socket per client address, and
 * FromServer carries that socket's answers back. Both loops hand a copy of each datagram to
 * Forward, which applies the current fault. Setting Stop disposes the sockets, which ends the
 * loops; leaving Stop binds the same port and starts a new client loop. The gate guards the fault
 * and the swap of sockets, while the counters are updated atomically.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Korvas.Testing.Faults;

/// <summary>
/// A UDP proxy in front of the session server: every client address gets its own socket toward the
/// server, and datagrams both ways are passed, held (<see cref="Fault.Delay"/>), lost
/// (<see cref="Fault.Drop"/>; <see cref="Fault.Cut"/> the same, mid-session) or meet a closed port
/// (<see cref="Fault.Stop"/>).
/// </summary>
public sealed class UdpFaultProxy : IDisposable
{
    private readonly IPEndPoint upstream;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Keyed by address and port, so the server sees each client as a separate endpoint. Entries
    /// stay until Stop or Dispose clears them.
    /// </summary>
    private readonly ConcurrentDictionary<IPEndPoint, Socket> toServer = new();
    private readonly Lock gate = new();
    private Socket front;
    private Fault fault;
    private long passed, lost;

    public UdpFaultProxy(string host, int port)
    {
        upstream = new IPEndPoint(IPAddress.Parse(host == "localhost" ? "127.0.0.1" : host), port);
        // Port 0 lets the system choose; Port remembers the choice so that the setter can bind it
        // again after Stop.
        front = Bind(0);
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        _ = FromClients(front);
    }

    public int Port { get; }
    public TimeSpan Delay { get; set; } = TimeSpan.FromMilliseconds(300);
    public long Passed => Interlocked.Read(ref passed);
    public long Lost => Interlocked.Read(ref lost);

    public Fault Fault
    {
        get { lock (gate) return fault; }
        set
        {
            lock (gate)
            {
                if (fault == value) return;
                var was = fault;
                fault = value;
                if (value == Fault.Stop)
                {
                    // A closed port: the clients' datagrams meet nothing (loopback answers "port unreachable").
                    front.Dispose();
                    foreach (var s in toServer.Values) s.Dispose();
                    toServer.Clear();
                }
                else if (was == Fault.Stop)
                {
                    // The same port, so clients keep their address. The map was emptied on Stop,
                    // so a returning client gets a new upstream socket and may appear to the
                    // server under another port.
                    front = Bind(Port);
                    _ = FromClients(front);
                }
            }
        }
    }

    private static Socket Bind(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, port));
        return s;
    }

    private async Task FromClients(Socket socket)
    {
        var buffer = new byte[2048];
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult r;
            // Windows reports an earlier send to a closed port as ConnectionReset on a later
            // receive. One vanished client must not end the relay for the others, so the loop goes
            // on; other socket errors, cancellation and disposal end it.
            try { r = await socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), stop.Token); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { continue; }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { return; }
            var client = (IPEndPoint)r.RemoteEndPoint;
            // Copied because the next receive overwrites the buffer while a delayed send may still
            // hold this data.
            var data = buffer.AsSpan(0, r.ReceivedBytes).ToArray();
            // The first datagram from an address opens its socket and starts the loop for the
            // answers. Connect fixes the upstream as the peer, so the socket receives from that
            // endpoint alone and SendAsync needs no address.
            var server = toServer.GetOrAdd(client, c =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                s.Connect(upstream);
                _ = FromServer(s, c, socket);
                return s;
            });
            Forward(data, d => server.SendAsync(d.AsMemory(), SocketFlags.None));
        }
    }

    private async Task FromServer(Socket server, IPEndPoint client, Socket frontSocket)
    {
        var buffer = new byte[2048];
        while (!stop.IsCancellationRequested)
        {
            int n;
            // A refusal means nothing listened upstream at that moment. The loop goes on, so the
            // client's socket still works once the server is back.
            try { n = await server.ReceiveAsync(buffer, SocketFlags.None, stop.Token); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused) { continue; }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { return; }
            var data = buffer.AsSpan(0, n).ToArray();
            Forward(data, d => frontSocket.SendToAsync(d.AsMemory(), SocketFlags.None, client));
        }
    }

    private void Forward(byte[] data, Func<byte[], ValueTask<int>> send)
    {
        // The fault is read once per datagram, on arrival. One already held is not judged again:
        // with a 300 ms delay and a switch to Drop after 100 ms, it still goes out at 300 ms.
        switch (Fault)
        {
            case Fault.Drop or Fault.Cut or Fault.Stop:
                Interlocked.Increment(ref lost);
                return;
            case Fault.Delay:
                // Not awaited, so the receive loop keeps reading: three datagrams arriving
                // together leave together after one delay, not one delay apart.
                _ = Later(data, send);
                return;
            default:
                Send(data, send);
                return;
        }
    }

    private async Task Later(byte[] data, Func<byte[], ValueTask<int>> send)
    {
        try { await Task.Delay(Delay, stop.Token); }
        catch (OperationCanceledException) { return; }
        Send(data, send);
    }

    private void Send(byte[] data, Func<byte[], ValueTask<int>> send)
    {
        try
        {
            // Not awaited either, so passed counts sends begun, not deliveries. Only an exception
            // thrown by the call itself counts as lost.
            _ = send(data);
            Interlocked.Increment(ref passed);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { Interlocked.Increment(ref lost); }
    }

    public void Dispose()
    {
        // Cancelling ends the loops and the waits in Later; datagrams still held are discarded
        // without being counted as lost.
        stop.Cancel();
        lock (gate)
        {
            front.Dispose();
            foreach (var s in toServer.Values) s.Dispose();
            toServer.Clear();
        }
        stop.Dispose();
    }
}
