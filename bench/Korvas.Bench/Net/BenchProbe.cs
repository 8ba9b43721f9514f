using Korvas.Net;

namespace Korvas.Bench.Net;

/// <summary>A replicated property and a remote call pair for the round-trip figure.</summary>
public sealed class BenchProbe : NetworkBehaviour
{
    public readonly Networked<int> State;
    public readonly RpcCall<int> Ping;
    public readonly RpcCall<int> Pong;
    public int LastPong = -1;

    public BenchProbe()
    {
        State = Networked("state", 0);
        // Ping goes to the object's authority, which answers every other peer.
        Ping = Rpc<int>("RPC_Ping", RpcSources.All, RpcTargets.StateAuthority, (n, _) => Pong!.Invoke(n));
        Pong = Rpc<int>("RPC_Pong", RpcSources.StateAuthority, RpcTargets.Proxies, (n, _) => LastPong = n);
    }
}
