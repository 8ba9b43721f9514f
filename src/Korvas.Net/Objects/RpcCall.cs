using Korvas.Net.Protocol;

namespace Korvas.Net;

/// <summary>A declared remote call without arguments; see <see cref="NetworkBehaviour"/> for the source and target rules.</summary>
public sealed class RpcCall : IRpcCall
{
    private readonly NetworkBehaviour owner;
    private readonly Action<RpcInfo> handler;
    private readonly byte index;

    internal RpcCall(NetworkBehaviour owner, string name, int index, RpcSources sources, RpcTargets targets, Action<RpcInfo> handler)
    {
        this.owner = owner;
        Name = name;
        this.index = (byte)index;
        Sources = sources;
        Targets = targets;
        this.handler = handler;
    }

    public string Name { get; }
    public RpcSources Sources { get; }
    public RpcTargets Targets { get; }

    /// <summary>Sends the call to its targets; runs it here at once if this peer is one of them.</summary>
    public void Invoke() => Send(PlayerRef.None);

    /// <summary>Sends the call to one player (targets <see cref="RpcTargets.Player"/>).</summary>
    public void InvokeFor(PlayerRef player) => Send(player);

    private void Send(PlayerRef target)
    {
        if (!owner.BeginRpc(this, index, target, out bool runLocal, out var w)) return;
        if (w is not null) owner.EndRpc();
        if (runLocal) Run(owner.LocalInfo());
    }

    private void Run(RpcInfo info)
    {
        try { handler(info); }
        catch (Exception e) { owner.ReportError(e, Name); }
    }

    bool IRpcCall.Dispatch(ref NetReader args, RpcInfo info)
    {
        if (args.Failed || !args.AtEnd) return false;
        Run(info);
        return true;
    }
}
