/*
 * Lets callers ask whether, and over which link, a network is reachable.
 */
namespace Korvas.Engine.Platform;

public enum NetworkReachability { NotReachable, ReachableViaLocalArea, ReachableViaCarrier }

public interface IConnectivity
{
    NetworkReachability Reachability { get; }
}
