/*
 * Holds a settable reachability that starts out as local area.
 */
namespace Korvas.Engine.Platform;

public sealed class TestConnectivity : IConnectivity
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalArea;
}
