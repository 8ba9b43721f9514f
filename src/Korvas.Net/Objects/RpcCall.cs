using Korvas.Net.Protocol;

namespace Korvas.Net;

/// <summary>A declared remote call without arguments; see <see cref="NetworkBehaviour"/> for the source and target rules.</summary>
public sealed class RpcCall : RpcCallBase
{
    private readonly Action<RpcInfo> handler;

    internal RpcCall(NetworkBehaviour owner, string name, int index, RpcSources sources, RpcTargets targets, Action<RpcInfo> handler)
        : base(owner, name, index, sources, targets) => this.handler = handler;

    /// <summary>Sends the call to its targets; runs it here at once if this peer is one of them.</summary>
    public void Invoke() => Send(PlayerRef.None);

    /// <summary>Sends the call to one player (targets <see cref="RpcTargets.Player"/>).</summary>
    public void InvokeFor(PlayerRef player) => Send(player);

    private void Send(PlayerRef target)
    {
        if (!Owner.BeginRpc(this, Index, target, out bool runLocal, out var w)) return;
        if (w is not null) Owner.EndRpc();
        if (runLocal) Run(Owner.LocalInfo());
    }

    private void Run(RpcInfo info)
    {
        try { handler(info); }
        catch (Exception e) { Owner.ReportError(e, Name); }
    }

    private protected override bool Dispatch(ref NetReader args, RpcInfo info)
    {
        if (args.Failed || !args.AtEnd) return false;
        Run(info);
        return true;
    }
}
