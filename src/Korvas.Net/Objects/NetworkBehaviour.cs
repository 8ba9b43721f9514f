using Korvas.Engine;
using Korvas.Net.Protocol;

namespace Korvas.Net;

/// <summary>
/// A behaviour of a network object. Replicated properties and remote calls are declared where they
/// live (in the constructor or in Awake, always in the same order on every peer) and are matched
/// between peers by that order. Remote calls: a peer that does not satisfy the call's sources does
/// not send it; a call whose targets include the sender also runs on the sender at once.
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    private readonly List<INetworkedProperty> properties = new();
    private readonly List<IRpcCall> rpcs = new();
    private readonly HashSet<string> names = new(StringComparer.Ordinal);
    internal NetworkObject? ObjectOrNull;
    internal int BehaviourIndex;

    public NetworkObject Object => ObjectOrNull!;
    public NetworkRunner Runner => ObjectOrNull?.Runner!;
    public bool HasStateAuthority => ObjectOrNull?.HasStateAuthority ?? false;
    public bool HasInputAuthority => ObjectOrNull?.HasInputAuthority ?? false;
    public bool IsSpawned => ObjectOrNull?.IsSpawned ?? false;

    internal IReadOnlyList<INetworkedProperty> Properties => properties;
    internal IReadOnlyList<IRpcCall> Rpcs => rpcs;

    /// <summary>Called on every peer once the object is spawned there (values of a replica are already applied).</summary>
    public virtual void Spawned() { }

    /// <summary>Called on every peer when the object leaves the session there; <paramref name="hasState"/> tells whether this peer held its state authority.</summary>
    public virtual void Despawned(NetworkRunner runner, bool hasState) { }

    /// <summary>Once per simulation tick on every peer, before the behaviours' FixedUpdate.</summary>
    public virtual void FixedUpdateNetwork() { }

    /// <summary>Once per frame after the ticks and after replicated transforms are interpolated.</summary>
    public virtual void Render() { }

    /// <summary>The object's state authority moved (the master left and this is a master-client object).</summary>
    public virtual void StateAuthorityChanged() { }

    protected Networked<T> Networked<T>(string name, T initial = default!, Action? onChanged = null)
    {
        CheckDeclaration(name, properties.Count);
        CheckType<T>(name);
        var p = new Networked<T>(this, name, properties.Count, initial, onChanged);
        properties.Add(p);
        return p;
    }

    protected RpcCall Rpc(string name, RpcSources sources, RpcTargets targets, Action<RpcInfo> handler) =>
        AddRpc(new RpcCall(this, name, rpcs.Count, sources, targets, handler), name);

    protected RpcCall<T1> Rpc<T1>(string name, RpcSources sources, RpcTargets targets, Action<T1, RpcInfo> handler)
    {
        CheckType<T1>(name);
        return AddRpc(new RpcCall<T1>(this, name, rpcs.Count, sources, targets, handler), name);
    }

    protected RpcCall<T1, T2> Rpc<T1, T2>(string name, RpcSources sources, RpcTargets targets, Action<T1, T2, RpcInfo> handler)
    {
        CheckType<T1>(name);
        CheckType<T2>(name);
        return AddRpc(new RpcCall<T1, T2>(this, name, rpcs.Count, sources, targets, handler), name);
    }

    protected RpcCall<T1, T2, T3> Rpc<T1, T2, T3>(string name, RpcSources sources, RpcTargets targets, Action<T1, T2, T3, RpcInfo> handler)
    {
        CheckType<T1>(name);
        CheckType<T2>(name);
        CheckType<T3>(name);
        return AddRpc(new RpcCall<T1, T2, T3>(this, name, rpcs.Count, sources, targets, handler), name);
    }

    protected RpcCall<T1, T2, T3, T4> Rpc<T1, T2, T3, T4>(string name, RpcSources sources, RpcTargets targets, Action<T1, T2, T3, T4, RpcInfo> handler)
    {
        CheckType<T1>(name);
        CheckType<T2>(name);
        CheckType<T3>(name);
        CheckType<T4>(name);
        return AddRpc(new RpcCall<T1, T2, T3, T4>(this, name, rpcs.Count, sources, targets, handler), name);
    }

    private TCall AddRpc<TCall>(TCall call, string name) where TCall : IRpcCall
    {
        CheckDeclaration(name, rpcs.Count);
        rpcs.Add(call);
        return call;
    }

    private void CheckDeclaration(string name, int count)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (ObjectOrNull is { IsSpawned: true })
            throw new InvalidOperationException($"{GetType().Name}.{name}: declare networked members before the object is spawned");
        if (count >= byte.MaxValue) throw new InvalidOperationException($"{GetType().Name}: too many networked members");
        if (!names.Add(name)) throw new ArgumentException($"{GetType().Name} already declares a networked member named '{name}'", nameof(name));
    }

    private void CheckType<T>(string name)
    {
        try
        {
            _ = NetSerializer<T>.Write;
        }
        catch (TypeInitializationException e) when (e.InnerException is NotSupportedException ns)
        {
            throw new NotSupportedException($"{GetType().Name}.{name}: {ns.Message}", ns);
        }
    }

    internal bool BeginRpc(IRpcCall rpc, byte index, PlayerRef target, out bool runLocal, out NetWriter? w)
    {
        var obj = ObjectOrNull;
        if (obj is null || !obj.IsSpawned || obj.Runner is null)
        {
            runLocal = false;
            w = null;
            World.Log.Write(LogLevel.Warning, $"{rpc.Name} not sent: {Name} is not spawned");
            return false;
        }
        return obj.Runner.BeginRpc(this, rpc, index, target, out runLocal, out w);
    }

    internal void EndRpc() => Runner.EndRpc();

    internal RpcInfo LocalInfo() => new(Runner?.LocalPlayer ?? PlayerRef.None, Runner?.Tick ?? 0, true);

    internal void ReportError(Exception e, string where) => World.ReportError(this, e, $"{GetType().Name}.{where}");

    internal void Invoke(Action action, string where)
    {
        try { action(); }
        catch (Exception e) { ReportError(e, where); }
    }
}
