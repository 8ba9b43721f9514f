using Korvas.Engine;

namespace Korvas.Net;

/// <summary>
/// Makes a scene object part of a session. Its state authority is the peer that spawned it; an
/// input authority may be given at spawn. A master-client object moves to the new master when
/// its authority leaves; any other object leaves the session with its authority.
/// </summary>
public sealed class NetworkObject : Behaviour
{
    private bool masterClientObject;
    internal NetworkBehaviour[] Behaviours = Array.Empty<NetworkBehaviour>();
    internal bool QueuedDirty;
    internal bool Despawning;

    public NetworkId Id { get; internal set; }
    public PlayerRef StateAuthority { get; internal set; }
    public PlayerRef InputAuthority { get; internal set; }

    /// <summary>The player who spawned it.</summary>
    internal PlayerRef Spawner { get; set; }

    /// <summary>
    /// Whose object it is: the side it fights for. A master-client object is the master's; any other
    /// stays its spawner's while another peer holds its state authority in trust (its player away).
    /// </summary>
    public PlayerRef Owner => IsMasterClientObject ? StateAuthority : Spawner;
    public NetworkRunner Runner { get; internal set; } = null!;
    public bool IsSpawned { get; internal set; }
    public string TemplateName { get; internal set; } = string.Empty;

    /// <summary>Set in the template or before spawn; fixed once spawned.</summary>
    public bool IsMasterClientObject
    {
        get => masterClientObject;
        set
        {
            if (IsSpawned) throw new InvalidOperationException("IsMasterClientObject is fixed once the object is spawned");
            masterClientObject = value;
        }
    }

    public bool HasStateAuthority => Runner is not null && (Runner.IsSinglePlayer || StateAuthority == Runner.LocalPlayer);

    public bool HasInputAuthority => Runner is not null && !InputAuthority.IsNone && InputAuthority == Runner.LocalPlayer;

    public T? GetBehaviour<T>() where T : NetworkBehaviour
    {
        foreach (var b in Behaviours)
            if (b is T t) return t;
        return null;
    }

    internal void MarkDirty(INetworkedProperty p)
    {
        p.Dirty = true;
        if (QueuedDirty) return;
        QueuedDirty = true;
        Runner.QueueDirty(this);
    }

    protected override void OnDestroy()
    {
        if (IsSpawned && !Despawning) Runner?.ObjectDestroyed(this);
    }

    public override string ToString() => $"{SceneObject?.Name} {Id}";
}
