using Korvas.Net.Protocol;

namespace Korvas.Net;

/// <summary>A declared remote call with 3 arguments; see <see cref="NetworkBehaviour"/> for the source and target rules.</summary>
public sealed class RpcCall<T1, T2, T3> : RpcCallBase
{
    private readonly Action<T1, T2, T3, RpcInfo> handler;

    internal RpcCall(NetworkBehaviour owner, string name, int index, RpcSources sources, RpcTargets targets, Action<T1, T2, T3, RpcInfo> handler)
        : base(owner, name, index, sources, targets) => this.handler = handler;

    /// <summary>Sends the call to its targets; runs it here at once if this peer is one of them.</summary>
    public void Invoke(T1 a1, T2 a2, T3 a3) => Send(PlayerRef.None, a1, a2, a3);

    /// <summary>Sends the call to one player (targets <see cref="RpcTargets.Player"/>).</summary>
    public void InvokeFor(PlayerRef player, T1 a1, T2 a2, T3 a3) => Send(player, a1, a2, a3);

    private void Send(PlayerRef target, T1 a1, T2 a2, T3 a3)
    {
        if (!Owner.BeginRpc(this, Index, target, out bool runLocal, out var w)) return;
        if (w is not null)
        {
            NetSerializer<T1>.Write(w, a1);
            NetSerializer<T2>.Write(w, a2);
            NetSerializer<T3>.Write(w, a3);
            Owner.EndRpc();
        }
        if (runLocal) Run(a1, a2, a3, Owner.LocalInfo());
    }

    private void Run(T1 a1, T2 a2, T3 a3, RpcInfo info)
    {
        try { handler(a1, a2, a3, info); }
        catch (Exception e) { Owner.ReportError(e, Name); }
    }

    private protected override bool Dispatch(ref NetReader args, RpcInfo info)
    {
        var a1 = NetSerializer<T1>.Read(ref args);
        var a2 = NetSerializer<T2>.Read(ref args);
        var a3 = NetSerializer<T3>.Read(ref args);
        if (args.Failed || !args.AtEnd) return false;
        Run(a1, a2, a3, info);
        return true;
    }
}
