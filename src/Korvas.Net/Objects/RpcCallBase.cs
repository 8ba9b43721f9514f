using Korvas.Net.Protocol;

namespace Korvas.Net;

/// <summary>What every declared remote call has: its owner, name, rules and place in the owner's list.</summary>
public abstract class RpcCallBase : IRpcCall
{
    private protected readonly NetworkBehaviour Owner;
    private protected readonly byte Index;

    private protected RpcCallBase(NetworkBehaviour owner, string name, int index, RpcSources sources, RpcTargets targets)
    {
        Owner = owner;
        Name = name;
        Index = (byte)index;
        Sources = sources;
        Targets = targets;
    }

    public string Name { get; }
    public RpcSources Sources { get; }
    public RpcTargets Targets { get; }

    bool IRpcCall.Dispatch(ref NetReader args, RpcInfo info) => Dispatch(ref args, info);

    private protected abstract bool Dispatch(ref NetReader args, RpcInfo info);
}
