using Korvas.Net.Protocol;

namespace Korvas.Net;

/// <summary>A declared remote call with 1 argument; see <see cref="NetworkBehaviour"/> for the source and target rules.</summary>
public sealed class RpcCall<T1> : RpcCallBase
{
    private readonly Action<T1, RpcInfo> handler;

    internal RpcCall(NetworkBehaviour owner, string name, int index, RpcSources sources, RpcTargets targets, Action<T1, RpcInfo> handler)
        : base(owner, name, index, sources, targets) => this.handler = handler;

    /// <summary>Sends the call to its targets; runs it here at once if this peer is one of them.</summary>
    public void Invoke(T1 a1) => Send(PlayerRef.None, a1);

    /// <summary>Sends the call to one player (targets <see cref="RpcTargets.Player"/>).</summary>
    public void InvokeFor(PlayerRef player, T1 a1) => Send(player, a1);

    private void Send(PlayerRef target, T1 a1)
    {
        if (!Owner.BeginRpc(this, Index, target, out bool runLocal, out var w)) return;
        if (w is not null)
        {
            NetSerializer<T1>.Write(w, a1);
            Owner.EndRpc();
        }
        if (runLocal) Run(a1, Owner.LocalInfo());
    }

    private void Run(T1 a1, RpcInfo info)
    {
        try { handler(a1, info); }
        catch (Exception e) { Owner.ReportError(e, Name); }
    }

    private protected override bool Dispatch(ref NetReader args, RpcInfo info)
    {
        var a1 = NetSerializer<T1>.Read(ref args);
        if (args.Failed || !args.AtEnd) return false;
        Run(a1, info);
        return true;
    }
}
