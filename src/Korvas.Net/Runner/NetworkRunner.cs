/*
 * Carries a session from start to end and owns the tables, buffers and transport it runs on.
 * StartGame opens the link, or lets the next Receive start a single session; EndSession takes a
 * started session down. Outgoing reliable messages gather in one buffer that SendReliable empties
 * at the end of a tick or frame, and waiting property changes are flushed into it before a spawn,
 * despawn or remote call, so they leave in the order the game made them. Prepare and Activate
 * bring an object in, whether spawned here or by another peer, and LocalDespawn takes it out.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Net.Protocol;
using Korvas.Net.Transport;

namespace Korvas.Net;

/// <summary>
/// One peer's side of a session, added to its world as a system. It receives in the network phase
/// of the frame, runs the network behaviours once per simulation tick before the other fixed
/// updates, sends what changed at the end of each tick and frame, and interpolates replicated
/// transforms before the late updates. Every callback runs on the world's main thread.
/// </summary>
public sealed partial class NetworkRunner : NetworkRunnerSystem, IClientTransportListener
{
    /// <summary>
    /// A start is possible from Idle or Stopped. Reconnecting is not a phase: the phase stays
    /// Running and the reconnecting flag holds back ticks and sending.
    /// </summary>
    private enum Phase { Idle, Connecting, Joining, Running, Stopped }

    /// <summary>
    /// Null means this runner can play single sessions but not shared ones.
    /// </summary>
    private readonly Func<string?, IClientTransport>? transportFactory;
    private readonly List<INetworkRunnerCallbacks> callbacks = new();
    /// <summary>
    /// Finds live objects by raw id. Activate and LocalDespawn keep it in step with spawnedList,
    /// which gives the same objects in the order they were activated.
    /// </summary>
    private readonly Dictionary<uint, NetworkObject> objects = new();
    private readonly List<NetworkObject> spawnedList = new();
    private readonly NetworkPhaseList tickers = new(nameof(NetworkBehaviour.FixedUpdateNetwork));
    private readonly NetworkPhaseList renderers = new(nameof(NetworkBehaviour.Render));
    /// <summary>
    /// Objects with unsent property changes, waiting for FlushProperties. QueuedDirty on the object
    /// tells that it is in here.
    /// </summary>
    private readonly List<NetworkObject> dirtyObjects = new();
    private readonly List<PlayerRef> players = new();
    /// <summary>
    /// Messages waiting for the next SendReliable; several share one packet.
    /// </summary>
    private readonly NetWriter reliable = new(1024);
    /// <summary>
    /// SendRejoin builds its message here, because SendReliable throws the other buffer's content
    /// away while reconnecting.
    /// </summary>
    private readonly NetWriter scratch = new(256);
    private IClientTransport? transport;
    /// <summary>
    /// The transport whose Poll is running, null at other times. Events are accepted while it is
    /// the same as transport, so leaving a session in mid-poll silences what is still queued.
    /// </summary>
    private IClientTransport? polling;
    /// <summary>
    /// Transports given up during their own poll; Receive disposes them once the poll has returned.
    /// </summary>
    private readonly List<IClientTransport> retired = new();
    private Phase phase = Phase.Idle;
    private TaskCompletionSource<StartGameResult>? starting;
    private StartGameArgs? args;
    /// <summary>
    /// The last reason the server gave for a refusal or shutdown; Ok stands for none.
    /// </summary>
    private ShutdownReason serverReason = ShutdownReason.Ok;
    private double startedAt;
    private double lastSendTime;
    /// <summary>
    /// Spawn messages still to come in the join or resync snapshot; -1 when no snapshot is awaited.
    /// </summary>
    private int snapshotPending = -1;
    /// <summary>
    /// Top byte of the ids this peer gives out; idCounter fills the lower 24 bits.
    /// </summary>
    private byte idPrefix;
    private uint idCounter;
    /// <summary>
    /// Where the open remote call's length field sits in the reliable buffer, from BeginRpc to
    /// EndRpc; -1 when no call is open.
    /// </summary>
    private int rpcLengthAt = -1;

    /// <summary>A runner for single-peer sessions only (no transport).</summary>
    public NetworkRunner() : this((Func<IClientTransport>?)null) { }

    /// <param name="transportFactory">Makes the link to the session server for each shared session.</param>
    public NetworkRunner(Func<IClientTransport>? transportFactory)
    {
        // This factory takes no region, so the one asked for in StartGameArgs is ignored.
        this.transportFactory = transportFactory is null ? null : _ => transportFactory();
        SessionInfo = new SessionInfo(this);
    }

    private NetworkRunner(Func<string?, IClientTransport> transportFactory)
    {
        this.transportFactory = transportFactory;
        SessionInfo = new SessionInfo(this);
    }

    /// <param name="transportFactory">Makes the link for each shared session, given the region asked for (null: the server's default), so each region may have its own session server.</param>
    public static NetworkRunner ByRegion(Func<string?, IClientTransport> transportFactory) => new(transportFactory);

    public override int Order => -100;

    public GameMode GameMode { get; private set; } = GameMode.Single;
    public bool IsRunning => phase == Phase.Running;
    public bool IsShutdown => phase == Phase.Stopped;
    public bool IsSinglePlayer => GameMode == GameMode.Single && phase == Phase.Running;
    public bool IsSharedModeMasterClient => GameMode == GameMode.Shared && IsMasterClient;
    public PlayerRef LocalPlayer { get; private set; }
    public PlayerRef MasterClient { get; private set; }
    public bool IsMasterClient => IsRunning && (GameMode == GameMode.Single || LocalPlayer == MasterClient);
    public IReadOnlyCollection<PlayerRef> ActivePlayers => players;
    public SessionInfo SessionInfo { get; private set; }

    /// <summary>Simulation ticks run since the session started.</summary>
    public new int Tick { get; private set; }

    /// <summary>Length of one simulation tick in seconds.</summary>
    public float DeltaTime => (float)World.Time.FixedDeltaTime;

    /// <summary>Build index of the session's active scene; -1 when none was set.</summary>
    public int ActiveScene { get; private set; } = -1;

    public IReadOnlyCollection<NetworkObject> SpawnedObjects => spawnedList;
    public NetCounters Counters { get; } = new();

    /// <summary>Ticks between transform batches (3 at 60 Hz gives 20 batches a second).</summary>
    public int TransformSendInterval { get; set; } = 3;

    public void AddCallbacks(INetworkRunnerCallbacks cb)
    {
        if (!callbacks.Contains(cb)) callbacks.Add(cb);
    }

    public void RemoveCallbacks(INetworkRunnerCallbacks cb) => callbacks.Remove(cb);

    /// <summary>
    /// When the id is unknown the result is false and obj is null, in spite of its type.
    /// </summary>
    public bool TryFindObject(NetworkId id, out NetworkObject obj) => objects.TryGetValue(id.Raw, out obj!);

    // ---- starting and stopping ----

    /// <summary>Starts or joins a session. Completes on the main thread when the peer is in the session, or with the reason it is not.</summary>
    public Task<StartGameResult> StartGame(StartGameArgs startArgs)
    {
        ArgumentNullException.ThrowIfNull(startArgs);
        // A second start is answered with a failed result and leaves the current session
        // untouched.
        if (phase is Phase.Connecting or Phase.Joining or Phase.Running)
            return Task.FromResult(new StartGameResult(false, ShutdownReason.InvalidArguments, "the runner is already in a session"));
        // EndSession leaves Tick, Ticket and ActiveScene as they were, so they can be read after a
        // session until this clears them.
        ResetSession();
        args = startArgs;
        GameMode = startArgs.GameMode;
        // Code awaiting the start does not run inside TrySetResult, so it cannot re-enter the
        // runner halfway through a state change.
        starting = new TaskCompletionSource<StartGameResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        startedAt = World.Time.Time;
        if (startArgs.GameMode == GameMode.Shared)
        {
            if (transportFactory is null)
                return Fail(ShutdownReason.InvalidArguments, "a shared session needs a transport");
            // Set before the connect, because EndSession completes the start as failed only if it
            // finds the phase Connecting or Joining.
            phase = Phase.Connecting;
            try
            {
                transport = transportFactory(startArgs.Region);
                transport.Connect(startArgs.AppVersion);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
            {
                // No socket, a bad address: the start fails like any other connection failure.
                transport?.Dispose();
                transport = null;
                // Taken now because EndSession sets starting to null. The transport is already
                // disposed and cleared, so EndSession will not touch it again.
                var t = starting.Task;
                EndSession(ShutdownReason.ConnectionFailed, fromServer: true);
                return t;
            }
        }
        else
        {
            // There is nothing to connect. The next Receive sees this phase and calls StartSingle,
            // so the callbacks come during the frame and not inside StartGame.
            phase = Phase.Connecting;
        }
        return starting.Task;
    }

    /// <summary>
    /// For a start turned down before anything was opened: the task completes with the message, and
    /// no callback is raised.
    /// </summary>
    private Task<StartGameResult> Fail(ShutdownReason reason, string message)
    {
        var t = starting!.Task;
        starting.TrySetResult(new StartGameResult(false, reason, message));
        starting = null;
        phase = Phase.Stopped;
        return t;
    }

    /// <summary>Leaves the session: every network object is despawned here and the callbacks hear <c>OnShutdown</c>.</summary>
    public Task Shutdown(ShutdownReason reason = ShutdownReason.Ok)
    {
        if (phase is Phase.Idle or Phase.Stopped) return Task.CompletedTask;
        // The last property changes and the Leave message must go out before EndSession
        // disconnects the link.
        if (transport is not null && phase == Phase.Running)
        {
            FlushProperties();
            Append(MessageType.Leave);
            SendReliable();
        }
        EndSession(reason, fromServer: false);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Takes the session down in a fixed order: phase, link, objects, players, then the callbacks,
    /// which therefore find it already stopped.
    /// </summary>
    private void EndSession(ShutdownReason reason, bool fromServer)
    {
        // Both are read before the phase is overwritten, since they decide which callbacks are
        // raised below.
        bool wasStarting = phase is Phase.Connecting or Phase.Joining;
        bool wasConnected = phase == Phase.Running && GameMode == GameMode.Shared;
        // With the phase at Stopped, Spawn throws and SendDespawn does nothing, so hooks run by
        // the despawns below cannot put new messages in the buffer that way.
        phase = Phase.Stopped;
        reconnecting = false;
        resyncUnseen = null;
        away.Clear();
        var t = transport;
        // Cleared before Disconnect so that events raised by the closing link count as stale and
        // cannot end the session twice.
        transport = null;
        try { t?.Disconnect(); } catch (Exception e) { Warn($"transport disconnect failed: {e.Message}"); }
        // A shutdown from a callback runs inside the transport's poll: close it once the poll is over.
        if (t is not null && ReferenceEquals(t, polling)) retired.Add(t);
        else t?.Dispose();
        // The copy is needed because LocalDespawn removes from spawnedList.
        foreach (var obj in spawnedList.ToArray()) LocalDespawn(obj, destroy: true);
        players.Clear();
        SessionInfo.IsValid = false;
        if (wasStarting)
        {
            starting?.TrySetResult(new StartGameResult(false, reason, reason.ToString()));
            starting = null;
            // A timeout while joining gives OnConnectFailed and then OnShutdown, and the loss of a
            // running shared session OnDisconnectedFromServer and then OnShutdown. A local
            // Shutdown gives OnShutdown alone.
            if (fromServer) Raise(c => c.OnConnectFailed(this, reason));
        }
        else if (wasConnected && fromServer)
        {
            Raise(c => c.OnDisconnectedFromServer(this, reason));
        }
        Raise(c => c.OnShutdown(this, reason));
    }

    private void ResetSession()
    {
        objects.Clear();
        spawnedList.Clear();
        tickers.Clear();
        renderers.Clear();
        dirtyObjects.Clear();
        players.Clear();
        reliable.Clear();
        // A new object rather than a cleared one, so code that kept the last session's info does
        // not see it turn into the next session's.
        SessionInfo = new SessionInfo(this);
        Tick = 0;
        // Ids start over, so a NetworkId identifies an object within one session and must not be
        // kept for the next.
        idCounter = 0;
        ActiveScene = -1;
        serverReason = ShutdownReason.Ok;
        snapshotPending = -1;
        reconnecting = false;
        resyncUnseen = null;
        Ticket = null;
        HoldSeconds = 0;
        away.Clear();
        ResetTransforms();
    }

    // ---- the frame ----

    protected override void Receive()
    {
        if (phase == Phase.Connecting && GameMode == GameMode.Single) StartSingle();
        // Held in a local because handlers run by Poll may clear the field.
        var t = transport;
        if (t is not null)
        {
            polling = t;
            try { t.Poll(this); }
            catch (Exception e) { World.ReportError(this, e, "network receive"); }
            finally
            {
                // Cleared before the retired transports are disposed; from here on no event is
                // taken as belonging to the session.
                polling = null;
                foreach (var old in retired) old.Dispose();
                retired.Clear();
            }
        }
        // Connecting and joining share one limit, counted from StartGame: with 10 seconds allowed
        // and the link up after 8, the join answer has 2 left. The limit no longer applies once
        // the phase is Running, even if the snapshot is still arriving.
        if (phase is Phase.Connecting or Phase.Joining && args is not null
            && World.Time.Time - startedAt > args.ConnectTimeoutSeconds)
            EndSession(ShutdownReason.ConnectionTimeout, fromServer: true);
        // Comes after the poll, so a loss reported in this frame gets its first new attempt in the
        // same frame.
        if (reconnecting) KeepReconnecting();
    }

    private void StartSingle()
    {
        LocalPlayer = new PlayerRef(0);
        MasterClient = LocalPlayer;
        players.Add(LocalPlayer);
        // The first object of a single session gets the id 0x01000001.
        idPrefix = 1;
        var s = SessionInfo;
        s.IsValid = true;
        s.Name = args!.SessionName ?? "single";
        s.Lobby = args.CustomLobbyName ?? string.Empty;
        s.Region = args.Region ?? string.Empty;
        s.Properties = new Dictionary<string, SessionProperty>(args.SessionProperties ?? new Dictionary<string, SessionProperty>());
        s.PlayerCount = 1;
        s.MaxPlayers = 1;
        s.SetFlags(args.IsOpen, args.IsVisible);
        // Set before the callback and the result, so game code that reacts to either may spawn at
        // once.
        phase = Phase.Running;
        Raise(c => c.OnPlayerJoined(this, LocalPlayer));
        starting?.TrySetResult(StartGameResult.Success);
        starting = null;
    }

    private protected override void SimulationTick(double dt)
    {
        // Away from the session nothing is decided here: the peer holding our objects decides for them.
        if (phase != Phase.Running || reconnecting) return;
        // Counts ticks that really ran here; it stands still during a reconnect.
        Tick++;
        tickers.ForEach(static b => b.FixedUpdateNetwork(), World);
        if (GameMode == GameMode.Shared)
        {
            // Reliable first, so a spawn leaves before the object's first transform.
            FlushProperties();
            SendReliable();
            // With an interval of 3 the batches go out on ticks 3, 6 and 9. The first test sends
            // on each tick for 1 or less and also keeps 0 from reaching the remainder.
            if (TransformSendInterval <= 1 || Tick % TransformSendInterval == 0) SendTransforms();
        }
    }

    protected override void AfterTicks()
    {
        // Reconnecting is not tested, so interpolation and Render go on while the link is down.
        if (phase != Phase.Running) return;
        InterpolateTransforms();
        renderers.ForEach(static b => b.Render(), World);
    }

    protected override void LateFrame()
    {
        if (phase != Phase.Running || GameMode != GameMode.Shared || reconnecting) return;
        // Picks up changes made after the last tick, for instance in Render or in a frame that had
        // no tick.
        FlushProperties();
        // Sent when there is nothing else to send and the last reliable packet is over a second
        // old. SendSequenced does not set lastSendTime, so transform batches do not hold it back.
        if (reliable.Length == 0 && World.Time.Time - lastSendTime > 1.0) Append(MessageType.Heartbeat);
        SendReliable();
    }

    protected override void Shutdown() => _ = Shutdown(ShutdownReason.Ok);

    private void Raise(Action<INetworkRunnerCallbacks> call)
    {
        // The copy lets a callback add or remove listeners; one removed during the round still
        // hears this call. A throwing listener does not keep the others from being told.
        foreach (var c in callbacks.ToArray())
        {
            try { call(c); }
            catch (Exception e) { World.ReportError(c, e, "network callback"); }
        }
    }

    /// <summary>
    /// Without a world there is no log, and the warning is dropped.
    /// </summary>
    internal void Warn(string message) => World?.Log.Write(LogLevel.Warning, message);

    // ---- spawning ----

    /// <summary>
    /// Spawns a template as a network object with this peer as its state authority. The set-up runs
    /// before the object is sent, so values it writes reach the other peers with the spawn.
    /// </summary>
    public NetworkObject Spawn(string template, Vector3 position, Quaternion rotation, PlayerRef inputAuthority = default,
        Action<NetworkRunner, NetworkObject>? onBeforeSpawned = null)
    {
        if (phase != Phase.Running) throw new InvalidOperationException("Spawn needs a running session");
        // The counter has 24 bits, 16777215 ids; one more would spill into the prefix byte.
        if (idCounter >= 0xFFFFFF) throw new InvalidOperationException("this peer has run out of network ids for the session");
        var so = World.Instantiate(template, position, rotation);
        NetworkObject obj;
        try
        {
            obj = so.GetComponent<NetworkObject>() ?? so.AddComponent<NetworkObject>();
            // With prefix 3 the fifth spawn gets 0x03000005. The counter goes up first, so the
            // lower part is not 0, and a set-up that throws uses up its number.
            Prepare(obj, template, new NetworkId(((uint)idPrefix << 24) | ++idCounter), LocalPlayer, inputAuthority);
            onBeforeSpawned?.Invoke(this, obj);
        }
        catch
        {
            // Nothing was sent yet: leave no half-made object behind.
            World.Destroy(so);
            throw;
        }
        if (GameMode == GameMode.Shared)
        {
            // Must run before the spawn message is opened, since it writes messages of its own
            // into the same buffer. It may drop the dirty marks set during set-up, but the payload
            // writes the properties whether marked or not.
            FlushProperties();
            int at = reliable.BeginMessage((byte)MessageType.Spawn);
            WriteSpawnPayload(reliable, obj);
            reliable.EndMessage(at);
        }
        // Comes after the spawn message is written, so calls and changes made in Spawned stand
        // behind it in the buffer and find the object on the other peers.
        Activate(obj);
        return obj;
    }

    /// <summary>
    /// Links the object to the runner and numbers its behaviours. Nothing is registered yet, so a
    /// failed spawn can still be undone by destroying the scene object.
    /// </summary>
    private void Prepare(NetworkObject obj, string template, NetworkId id, PlayerRef stateAuthority, PlayerRef inputAuthority)
    {
        obj.Runner = this;
        obj.Id = id;
        obj.TemplateName = template;
        obj.StateAuthority = stateAuthority;
        obj.Spawner = stateAuthority;
        obj.InputAuthority = inputAuthority;
        // The position in this list is the index used on the wire, so both peers must find the
        // same behaviours in the same order. Inactive children are included so that switching one
        // off does not shift the numbers.
        var list = obj.SceneObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true);
        if (list.Count > ProtocolLimits.MaxBehavioursPerObject) throw new InvalidOperationException($"{template}: too many network behaviours");
        obj.Behaviours = list.ToArray();
        for (int i = 0; i < obj.Behaviours.Length; i++)
        {
            obj.Behaviours[i].ObjectOrNull = obj;
            obj.Behaviours[i].BehaviourIndex = i;
        }
    }

    /// <summary>
    /// The object is entered in the tables before the first Spawned hook runs, so a hook can look
    /// it up, call on it or despawn it.
    /// </summary>
    private void Activate(NetworkObject obj)
    {
        objects[obj.Id.Raw] = obj;
        spawnedList.Add(obj);
        obj.IsSpawned = true;
        foreach (var b in obj.Behaviours)
        {
            tickers.Add(b);
            renderers.Add(b);
            if (b is NetworkTransform nt) TrackTransform(nt);
        }
        // A second loop, so that the first hook already finds its sibling behaviours registered.
        foreach (var b in obj.Behaviours)
        {
            try { b.Spawned(); }
            catch (Exception e) { World.ReportError(b, e, $"{b.GetType().Name}.Spawned"); }
        }
        // Notices for values that arrived with the spawn (or were set before it), so both peers react alike.
        foreach (var b in obj.Behaviours)
            foreach (var p in b.Properties)
                if (p.DiffersFromInitial) p.NotifyChanged();
    }

    /// <summary>Removes an object from the session on every peer; only its state authority may.</summary>
    public void Despawn(NetworkObject obj)
    {
        if (obj is null || !obj.IsSpawned) return;
        if (!obj.HasStateAuthority)
        {
            Warn($"Despawn({obj}) ignored: this peer does not hold its state authority");
            return;
        }
        // Must come first: the flush inside sends the last property changes only while the object
        // is still marked as spawned.
        SendDespawn(obj);
        LocalDespawn(obj, destroy: true);
    }

    private void SendDespawn(NetworkObject obj)
    {
        if (GameMode != GameMode.Shared || phase != Phase.Running) return;
        FlushProperties();
        int at = reliable.BeginMessage((byte)MessageType.Despawn);
        reliable.WriteUInt(obj.Id.Raw);
        reliable.EndMessage(at);
    }

    /// <summary>
    /// Called when the scene object itself is going away, hence destroy: false. The other peers are
    /// told if this peer holds the state authority.
    /// </summary>
    internal void ObjectDestroyed(NetworkObject obj)
    {
        if (obj.HasStateAuthority) SendDespawn(obj);
        LocalDespawn(obj, destroy: false);
    }

    /// <summary>
    /// Shared by local despawns, the server's despawns, resync and the end of a session. It does
    /// not write the despawn message, which is left to the caller, and does nothing for an object
    /// already removed.
    /// </summary>
    private void LocalDespawn(NetworkObject obj, bool destroy)
    {
        if (!obj.IsSpawned) return;
        obj.Despawning = true;
        // Read once, so each hook is told the same even if one of them changes the authority.
        bool hasState = obj.HasStateAuthority;
        foreach (var b in obj.Behaviours)
        {
            try { b.Despawned(this, hasState); }
            catch (Exception e) { World.ReportError(b, e, $"{b.GetType().Name}.Despawned"); }
        }
        // Cleared after the hooks, which can still find the object by id, and before the destroy,
        // so a despawn that follows from the destroy returns at once.
        obj.IsSpawned = false;
        objects.Remove(obj.Id.Raw);
        spawnedList.Remove(obj);
        foreach (var b in obj.Behaviours)
        {
            tickers.Remove(b);
            renderers.Remove(b);
            if (b is NetworkTransform nt) UntrackTransform(nt);
        }
        if (destroy && !obj.IsDestroyed) World.Destroy(obj.SceneObject);
        obj.Despawning = false;
    }

    // ---- properties ----

    internal void QueueDirty(NetworkObject obj) => dirtyObjects.Add(obj);

    /// <summary>
    /// Writes one message for each queued object with the properties marked dirty, and leaves the
    /// sending to SendReliable. It must not be called while another message is open in the buffer.
    /// </summary>
    private void FlushProperties()
    {
        if (dirtyObjects.Count == 0) return;
        foreach (var obj in dirtyObjects)
        {
            obj.QueuedDirty = false;
            // This peer has no right or no way to send these values, so the marks are dropped and
            // will not go out later.
            if (!obj.IsSpawned || !obj.HasStateAuthority || GameMode != GameMode.Shared || phase != Phase.Running)
            {
                ClearDirty(obj);
                continue;
            }
            int at = reliable.BeginMessage((byte)MessageType.Property);
            reliable.WriteUInt(obj.Id.Raw);
            // The count is known only after the walk over the properties, so two bytes are kept
            // free and filled in afterwards.
            int countAt = reliable.Reserve(2);
            ushort count = 0;
            foreach (var b in obj.Behaviours)
                foreach (var p in b.Properties)
                {
                    if (!p.Dirty) continue;
                    p.Dirty = false;
                    WritePropertyEntry(reliable, b.BehaviourIndex, p);
                    count++;
                }
            reliable.PatchUShort(countAt, count);
            reliable.EndMessage(at);
        }
        dirtyObjects.Clear();
    }

    /// <summary>
    /// Drops the marks only; the values stay as they are.
    /// </summary>
    private static void ClearDirty(NetworkObject obj)
    {
        foreach (var b in obj.Behaviours)
            foreach (var p in b.Properties) p.Dirty = false;
    }

    /// <summary>
    /// Writes two index bytes, a two-byte length and the value, so a 12-byte value takes 16 bytes.
    /// ApplyEntry reads the same layout.
    /// </summary>
    private static void WritePropertyEntry(NetWriter w, int behaviour, INetworkedProperty p)
    {
        w.WriteByte((byte)behaviour);
        w.WriteByte((byte)p.Index);
        int lenAt = w.Reserve(2);
        int start = w.Length;
        p.WriteValue(w);
        int len = w.Length - start;
        if (len > ProtocolLimits.MaxPropertyBytes) throw new InvalidOperationException($"property {p.Name} is {len} bytes, over the limit");
        w.PatchUShort(lenAt, (ushort)len);
    }

    /// <summary>
    /// Writes the properties whether dirty or not, because the receiver starts from the bare
    /// template. Clearing the marks keeps the same values from going out again. OnSpawn reads the
    /// fields in this order.
    /// </summary>
    private void WriteSpawnPayload(NetWriter w, NetworkObject obj)
    {
        w.WriteUInt(obj.Id.Raw);
        w.WriteString(obj.TemplateName);
        w.WriteByte(obj.IsMasterClientObject ? (byte)1 : (byte)0);
        w.WriteVarInt(obj.InputAuthority.PlayerId);
        w.WriteVector3(obj.Transform.Position);
        w.WriteQuaternion(obj.Transform.Rotation);
        int countAt = w.Reserve(2);
        ushort count = 0;
        foreach (var b in obj.Behaviours)
            foreach (var p in b.Properties)
            {
                p.Dirty = false;
                WritePropertyEntry(w, b.BehaviourIndex, p);
                count++;
            }
        w.PatchUShort(countAt, count);
    }

    // ---- remote calls ----

    internal bool BeginRpc(NetworkBehaviour b, IRpcCall rpc, byte index, PlayerRef target, out bool runLocal, out NetWriter? w)
    {
        // False means the call must not happen at all. True with w null means there is nothing to
        // send; true with a writer leaves a message open, and the caller must write the arguments
        // and then call EndRpc.
        runLocal = false;
        w = null;
        var obj = b.Object;
        if (phase != Phase.Running) { Warn($"{rpc.Name} not sent: no running session"); return false; }
        if (reconnecting) { Warn($"{rpc.Name} not sent: the link to the session is being taken up again"); return false; }
        if (rpc.Targets == RpcTargets.Player && target.IsNone) { Warn($"{rpc.Name} targets a player: use InvokeFor"); return false; }
        // Who may make the call is not checked here.
        if (GameMode == GameMode.Single)
        {
            // The single peer stands for every player, the bot included.
            runLocal = rpc.Targets != RpcTargets.Proxies;
            return true;
        }
        bool allowed = rpc.Sources switch
        {
            RpcSources.StateAuthority => obj.HasStateAuthority,
            RpcSources.InputAuthority => obj.HasInputAuthority,
            _ => true,
        };
        if (!allowed)
        {
            Counters.RpcsRefusedLocally++;
            Warn($"{rpc.Name} not sent: {LocalPlayer} is not its {rpc.Sources} on {obj}");
            return false;
        }
        // A target given for any other kind of call is ignored and travels as none.
        PlayerRef to = rpc.Targets == RpcTargets.Player ? target : PlayerRef.None;
        runLocal = IsTarget(obj, rpc.Targets, to, LocalPlayer);
        // If this peer holds the object and the call targets StateAuthority, runLocal is true, no
        // other player matches and no message is written.
        bool remote = false;
        foreach (var p in players)
            if (p != LocalPlayer && IsTarget(obj, rpc.Targets, to, p)) { remote = true; break; }
        if (!remote || transport is null) return true;
        // Changes made before the call go first, so the receivers run it with the values the
        // caller had.
        FlushProperties();
        rpcLengthAt = reliable.BeginMessage((byte)MessageType.Rpc);
        reliable.WriteUInt(obj.Id.Raw);
        reliable.WriteByte((byte)b.BehaviourIndex);
        reliable.WriteByte(index);
        reliable.WriteByte((byte)rpc.Sources);
        reliable.WriteByte((byte)rpc.Targets);
        reliable.WriteVarInt(to.PlayerId);
        w = reliable;
        return true;
    }

    internal void EndRpc()
    {
        // No message was opened, as for a call that runs only here.
        if (rpcLengthAt < 0) return;
        // Counts from behind the two-byte length field, so the fields written by BeginRpc are
        // included: with the field at 41 and the buffer at 100 that is 57 bytes. Truncating to 40
        // also removes the type byte and leaves earlier messages whole.
        if (reliable.Length - rpcLengthAt - 2 > ProtocolLimits.MaxRpcArgsBytes)
        {
            reliable.Truncate(rpcLengthAt - 1);
            Warn("remote call dropped: its arguments are over the size limit");
        }
        else reliable.EndMessage(rpcLengthAt);
        rpcLengthAt = -1;
    }

    /// <summary>Whether <paramref name="player"/> is one of the targets of a call on <paramref name="obj"/>.</summary>
    internal static bool IsTarget(NetworkObject obj, RpcTargets targets, PlayerRef to, PlayerRef player) => targets switch
    {
        RpcTargets.All => true,
        RpcTargets.StateAuthority => obj.StateAuthority == player,
        RpcTargets.InputAuthority => !obj.InputAuthority.IsNone && obj.InputAuthority == player,
        RpcTargets.Proxies => obj.StateAuthority != player,
        RpcTargets.Player => to == player,
        _ => false,
    };

    // ---- session ----

    internal void SendSessionFlags()
    {
        // Only appends; the flags leave with the next reliable packet.
        if (GameMode != GameMode.Shared || phase != Phase.Running) return;
        int at = reliable.BeginMessage((byte)MessageType.SessionFlags);
        reliable.WriteBool(SessionInfo.IsOpen);
        reliable.WriteBool(SessionInfo.IsVisible);
        reliable.EndMessage(at);
    }

    /// <summary>Makes a scene the session's active scene on every peer (master client only).</summary>
    public void SetActiveScene(int buildIndex)
    {
        if (!IsMasterClient) { Warn("only the master client may change the session's scene"); return; }
        if (GameMode == GameMode.Shared)
        {
            int at = reliable.BeginMessage((byte)MessageType.SetScene);
            reliable.WriteVarInt(buildIndex);
            reliable.EndMessage(at);
        }
        // The master client switches at once, without waiting for the server to confirm.
        SwitchScene(buildIndex);
    }

    private void SwitchScene(int next)
    {
        int previous = ActiveScene;
        // Set before loading starts, so callbacks and the scene manager already read the new
        // index; the old one is passed along separately.
        ActiveScene = next;
        Raise(c => c.OnSceneLoadStart(this));
        var manager = args?.SceneManager ?? new DefaultSceneManager();
        World.Routines.Start(this, manager.SwitchScene(this, previous, next, found =>
        {
            // The switch runs as a routine, and the session may have ended by the time it reports
            // back.
            if (phase == Phase.Running) Raise(c => c.OnSceneLoadDone(this));
        }));
    }

    // ---- sending ----

    private void Append(MessageType type)
    {
        // Writes a message that is all type and no content, such as Leave or Heartbeat.
        int at = reliable.BeginMessage((byte)type);
        reliable.EndMessage(at);
    }

    private void SendReliable()
    {
        if (reliable.Length == 0) return;
        // With no usable link the content is dropped instead of kept, so nothing stale goes out
        // after a return.
        if (transport is null || reconnecting) { reliable.Clear(); return; }
        try { transport.Send(reliable.Span, NetChannel.ReliableOrdered); }
        catch (Exception e) { Warn($"send failed: {e.Message}"); }
        Counters.BytesSent += reliable.Length;
        // Cleared whether or not the send worked, so a failed packet is not tried again.
        reliable.Clear();
        lastSendTime = World.Time.Time;
    }

    /// <summary>
    /// For transform batches. The writer is not cleared here; that is left to the caller.
    /// </summary>
    private void SendSequenced(NetWriter w)
    {
        if (transport is null || reconnecting) return;
        try { transport.Send(w.Span, NetChannel.Sequenced); }
        catch (Exception e) { Warn($"send failed: {e.Message}"); }
        Counters.BytesSent += w.Length;
        Counters.TransformBatchesSent++;
    }
}
