using System.Diagnostics;
using System.Net.NetworkInformation;
using Korvas.Engine.Platform;

namespace Korvas.Desktop.Platform;

/// <summary>
/// Reachability from the machine's network interfaces: an interface that is up and not loopback
/// counts; a mobile broadband one counts as carrier. Read at most once a second, since the game
/// may ask every frame and listing interfaces is a system call per interface.
/// </summary>
public sealed class SystemConnectivity : IConnectivity
{
    private static readonly TimeSpan RefreshAfter = TimeSpan.FromSeconds(1);
    private readonly Stopwatch sinceRead = new();
    private NetworkReachability last;

    public NetworkReachability Reachability
    {
        get
        {
            if (!sinceRead.IsRunning || sinceRead.Elapsed >= RefreshAfter)
            {
                last = Read();
                sinceRead.Restart();
            }
            return last;
        }
    }

    public static NetworkReachability Read()
    {
        NetworkInterface[] interfaces;
        try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return NetworkReachability.NotReachable; }

        var best = NetworkReachability.NotReachable;
        foreach (var nic in interfaces)
        {
            if (nic.OperationalStatus != OperationalStatus.Up) continue;
            if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
            {
                if (best == NetworkReachability.NotReachable) best = NetworkReachability.ReachableViaCarrier;
                continue;
            }
            return NetworkReachability.ReachableViaLocalArea;
        }
        return best;
    }
}
