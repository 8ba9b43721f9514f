/*
 * Turns what the transport reports during a poll into changes to the runner's session. A new link
 * sends a join or rejoin request, the accepted answer moves the phase to Running, and the spawns
 * that follow count snapshotPending down to the end of the join or resync. OnTransportData splits
 * a packet into messages and gives each to Handle, where false means the message did not fit and
 * adds to MalformedMessages; unknown ids and refused calls go to counters of their own and return
 * true. Handlers run game callbacks that may end the session, so phase and transport are checked
 * again before each message.
 */
using Korvas.Engine;
using Korvas.Net.Protocol;
using Korvas.Net.Transport;

namespace Korvas.Net;

// Applying what the server sends. Every message is parsed completely before anything is changed;
// a malformed one is dropped and counted.
public sealed partial class NetworkRunner
{
    /// <summary>Events still queued in a transport the session has already left belong to no session.</summary>
    private bool Stale => !ReferenceEquals(polling, transport);

    /// <summary>
    /// The link is up, but this peer has no place in the session yet. One request goes out: a
    /// rejoin with the current ticket, a rejoin with the ticket given to StartGame, or a fresh
    /// join.
    /// </summary>
    void IClientTransportListener.OnTransportConnected()
    {
        if (Stale || args is null) return;
        if (reconnecting)
        {
            // CanReconnect demands a ticket before reconnecting is set, so Ticket is not null
            // here. The phase stays Running during a reconnect, which is why this case must come
            // before the test for Connecting.
            SendRejoin(Ticket!);
            return;
        }
        if (phase != Phase.Connecting) return;
        // OnJoinAccepted and the JoinRefused case test for Joining, so an answer would be turned
        // away or have no effect without this step.
        phase = Phase.Joining;
        if (args.Rejoin is { } back)
        {
            SendRejoin(back);
            return;
        }
        // The order of the fields is the wire format. Texts the caller left out travel as empty
        // strings.
        int at = reliable.BeginMessage((byte)MessageType.Join);
        reliable.WriteString(args.CustomLobbyName ?? string.Empty);
        reliable.WriteString(args.SessionName ?? string.Empty);
        reliable.WriteString(args.Region ?? string.Empty);
        reliable.WriteBool(args.IsOpen);
        reliable.WriteBool(args.IsVisible);
        SessionProperty.WriteMap(reliable, args.SessionProperties is null ? null : new Dictionary<string, SessionProperty>(args.SessionProperties));
        reliable.EndMessage(at);
        SendReliable();
    }

    /// <summary>
    /// A lost link has three outcomes: a failed attempt is scheduled again, a running session that
    /// qualifies starts to reconnect, and the rest end here.
    /// </summary>
    void IClientTransportListener.OnTransportDisconnected(ShutdownReason reason)
    {
        if (Stale || phase is Phase.Idle or Phase.Stopped) return;
        // A reason the server sent before the link closed wins over the transport's own; Ok means
        // the server gave none.
        var why = serverReason != ShutdownReason.Ok ? serverReason : reason;
        if (reconnecting) { AttemptFailed(); return; }
        if (phase == Phase.Running && CanReconnect(why)) { BeginReconnect(why); return; }
        EndSession(why, fromServer: true);
    }

    /// <summary>
    /// Messages are applied in packet order on the stack of the transport's poll, so a session
    /// ended from here must not dispose that transport yet.
    /// </summary>
    void IClientTransportListener.OnTransportData(ReadOnlySpan<byte> packet, NetChannel channel)
    {
        if (Stale) return;
        Counters.BytesReceived += packet.Length;
        var r = new NetReader(packet);
        while (r.NextMessage(out byte type, out var payload))
        {
            // The message before may have ended the session, or a callback may have started
            // another on a new transport; the rest of the packet then belongs to nobody and is
            // dropped uncounted.
            if (Stale || phase is Phase.Idle or Phase.Stopped) return;
            bool ok;
            try { ok = Handle((MessageType)type, payload); }
            catch (Exception e)
            {
                // Game code run from a message (spawned, change notices) may throw; the session goes on.
                World.ReportError(this, e, $"network message {type}");
                // An exception from game code says nothing about the format, so the message is not
                // counted as malformed.
                ok = true;
            }
            if (!ok) Counters.MalformedMessages++;
        }
        // Reached when the packet cannot be split any further because its framing is broken. That
        // counts once; messages handled before the break stay applied.
        if (r.Failed) Counters.MalformedMessages++;
    }

    /// <summary>
    /// Works in two stages: join answers and shutdown reasons are taken in whatever phase the
    /// session is in, the other types once it is Running.
    /// </summary>
    private bool Handle(MessageType type, ReadOnlySpan<byte> payload)
    {
        var r = new NetReader(payload);
        switch (type)
        {
            case MessageType.JoinAccepted: return OnJoinAccepted(ref r);
            case MessageType.JoinRefused:
            {
                var reason = (ShutdownReason)r.ReadByte();
                if (r.Failed) return false;
                serverReason = reason;
                // A refused return ends the session with the reason the link was first lost, not
                // with the reason for the refusal.
                if (reconnecting) EndSession(lostReason, fromServer: true);
                else if (phase == Phase.Joining) EndSession(reason, fromServer: true);
                return true;
            }
            case MessageType.Shutdown:
            {
                var reason = (ShutdownReason)r.ReadByte();
                if (r.Failed) return false;
                // This is just remembered. The session ends when the transport reports the
                // disconnect, which then uses this reason.
                serverReason = reason;
                return true;
            }
        }
        // Outside Running these messages are passed over without being counted as malformed.
        if (phase != Phase.Running) return true;
        switch (type)
        {
            case MessageType.PlayerJoined:
            {
                var p = new PlayerRef(r.ReadVarInt());
                if (r.Failed || p.IsNone || players.Contains(p)) return false;
                AddPlayer(p);
                SessionInfo.PlayerCount = players.Count;
                Raise(c => c.OnPlayerJoined(this, p));
                return true;
            }
            case MessageType.PlayerLeft:
            {
                var p = new PlayerRef(r.ReadVarInt());
                if (r.Failed || !players.Remove(p)) return false;
                // A player who leaves for good must not stay in the list of absent ones, or
                // IsPlayerAway would go on reporting him.
                away.Remove(p.PlayerId);
                SessionInfo.PlayerCount = players.Count;
                Raise(c => c.OnPlayerLeft(this, p));
                return true;
            }
            case MessageType.MasterChanged:
            {
                var p = new PlayerRef(r.ReadVarInt());
                if (r.Failed || p.IsNone) return false;
                MasterClient = p;
                Raise(c => c.OnMasterClientChanged(this, p));
                return true;
            }
            case MessageType.AuthorityChanged: return OnAuthorityChanged(ref r);
            case MessageType.PlayerAway: return OnPlayerAway(ref r);
            case MessageType.PlayerReturned: return OnPlayerReturned(ref r);
            case MessageType.SessionChanged:
            {
                bool open = r.ReadBool(), visible = r.ReadBool();
                int count = r.ReadVarInt();
                if (r.Failed) return false;
                SessionInfo.SetFlags(open, visible);
                return true;
            }
            case MessageType.SceneChanged:
            {
                int scene = r.ReadVarInt();
                if (r.Failed) return false;
                // SetActiveScene has already switched on the peer that called it, so the same
                // index coming back must not load the scene a second time.
                if (scene != ActiveScene) SwitchScene(scene);
                return true;
            }
            case MessageType.Spawn: return OnSpawn(ref r);
            case MessageType.Despawn:
            {
                uint id = r.ReadUInt();
                if (r.Failed || !r.AtEnd) return false;
                // The object may already be gone here, so an unknown id is counted but is not a
                // format error.
                if (!objects.TryGetValue(id, out var obj)) { Counters.UnknownObjects++; return true; }
                // An object held in trust for an absent player goes when his hold runs out; our own never from outside.
                if (obj.HasStateAuthority && obj.Id.Raw >> 24 == idPrefix) return false;
                LocalDespawn(obj, destroy: true);
                return true;
            }
            case MessageType.Property: return OnProperty(ref r);
            case MessageType.Rpc: return OnRpc(ref r);
            case MessageType.TransformBatch: return OnTransformBatch(payload);
            default: return false;
        }
    }

    /// <summary>
    /// Keeps players in ascending id order: with 1, 2 and 5 present, 3 goes in at index 2. Callers
    /// check for duplicates first, since this method does not.
    /// </summary>
    private void AddPlayer(PlayerRef p)
    {
        int i = 0;
        while (i < players.Count && players[i].PlayerId < p.PlayerId) i++;
        players.Insert(i, p);
    }

    /// <summary>
    /// Serves a first join and a return alike. The message is read into locals, and the session is
    /// left as it was if a check fails.
    /// </summary>
    private bool OnJoinAccepted(ref NetReader r)
    {
        // A return is accepted while reconnecting and with no snapshot under way; resyncUnseen is
        // not null from Resync until the last object has arrived.
        bool back = reconnecting && phase == Phase.Running && snapshotPending < 0 && resyncUnseen is null;
        if (phase != Phase.Joining && !back) return false;
        var local = new PlayerRef(r.ReadVarInt());
        byte prefix = r.ReadByte();
        var master = new PlayerRef(r.ReadVarInt());
        string name = r.ReadString(ProtocolLimits.MaxNameBytes);
        string lobby = r.ReadString(ProtocolLimits.MaxNameBytes);
        string region = r.ReadString(ProtocolLimits.MaxNameBytes);
        bool open = r.ReadBool(), visible = r.ReadBool();
        var props = SessionProperty.ReadMap(ref r);
        int maxPlayers = r.ReadVarInt();
        int n = r.ReadCount(64);
        var list = new List<PlayerRef>(n);
        for (int i = 0; i < n; i++) list.Add(new PlayerRef(r.ReadVarInt()));
        int scene = r.ReadVarInt();
        int snapshot = r.ReadVarInt();
        // The copy lets the ticket outlive the packet's buffer.
        var secret = r.ReadBytes(RejoinTicket.SecretBytes).ToArray();
        int holdMs = r.ReadVarInt();
        // A negative scene passes on purpose: it means no scene is set, and the switch below is
        // skipped.
        if (r.Failed || local.IsNone || prefix == 0 || snapshot < 0 || holdMs < 0) return false;
        // Stored before the return branches off, so the next loss of the link uses the newest
        // ticket and hold time. A holdMs of 30000 becomes 30 seconds; 0 makes CanReconnect refuse.
        Ticket = new RejoinTicket(name, region, secret);
        HoldSeconds = holdMs / 1000.0;
        if (back) return Resync(local, prefix, master, list, open, visible, snapshot);

        LocalPlayer = local;
        MasterClient = master;
        idPrefix = prefix;
        players.Clear();
        // Empty and repeated entries are skipped, and the local player is added afterwards if the
        // list lacks him.
        foreach (var p in list) if (!p.IsNone && !players.Contains(p)) AddPlayer(p);
        if (!players.Contains(local)) AddPlayer(local);
        var s = SessionInfo;
        s.IsValid = true;
        s.Name = name;
        s.Lobby = lobby;
        s.Region = region;
        s.Properties = props;
        s.PlayerCount = players.Count;
        s.MaxPlayers = maxPlayers;
        s.SetFlags(open, visible);
        // Must come before the scene switch and Connected, because their callbacks may call Spawn,
        // which throws in any other phase.
        phase = Phase.Running;
        if (scene >= 0) SwitchScene(scene);
        // The number of live objects still to come as spawn messages. With 0 there is nothing to
        // wait for and the join finishes at once; otherwise SnapshotObjectDone finishes it.
        snapshotPending = snapshot;
        if (snapshotPending == 0) Connected();
        return true;
    }

    /// <summary>The peer is in and has every live object: tell the game, then finish the start.</summary>
    private void Connected()
    {
        // With -1 SnapshotObjectDone does nothing, so later spawns cannot finish the join again.
        snapshotPending = -1;
        Raise(c => c.OnConnectedToServer(this));
        // Runs over a copy because a callback may shut the session down, which clears players. The
        // local player is announced too.
        foreach (var p in players.ToArray()) Raise(c => c.OnPlayerJoined(this, p));
        starting?.TrySetResult(StartGameResult.Success);
        starting = null;
    }

    /// <summary>
    /// Brings in a new object, or hands one already known to CatchUp during a resync. From the id
    /// onward the reading order must match WriteSpawnPayload; the authority, spawner and optional
    /// transform state stand in front of it.
    /// </summary>
    private bool OnSpawn(ref NetReader r)
    {
        var stateAuthority = new PlayerRef(r.ReadVarInt());
        var spawner = new PlayerRef(r.ReadVarInt());
        bool hasState = r.ReadBool();
        var state = hasState ? TransformCodec.ReadState(ref r) : default;
        uint id = r.ReadUInt();
        string template = r.ReadString(ProtocolLimits.MaxNameBytes);
        byte flags = r.ReadByte();
        var input = new PlayerRef(r.ReadVarInt());
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        int count = r.ReadUShort();
        if (r.Failed || id == 0 || stateAuthority.IsNone || spawner.IsNone) return false;
        if (objects.TryGetValue(id, out var known))
        {
            // A known id is accepted once, and during a resync. Removing it marks it as still
            // alive; ids left in the set are despawned when the snapshot ends.
            if (resyncUnseen is null || !resyncUnseen.Remove(id)) return false;
            return CatchUp(known, stateAuthority, hasState, state, pos, rot, ref r, count);
        }
        if (!World.Templates.Contains(template))
        {
            Counters.UnknownTemplates++;
            Warn($"spawn of unknown template '{template}' ignored");
            return true;
        }
        var so = World.Instantiate(template, pos, rot);
        NetworkObject obj;
        try
        {
            obj = so.GetComponent<NetworkObject>() ?? so.AddComponent<NetworkObject>();
            if ((flags & 1) != 0) obj.IsMasterClientObject = true;
            Prepare(obj, template, new NetworkId(id), stateAuthority, input);
            // Prepare sets the spawner to the state authority, but the two differ after a
            // handover, so this must follow it.
            obj.Spawner = spawner;
            bool ok = true;
            // Values go in before Activate so Spawned can read them. Changes are not collected,
            // because Activate raises the notices for values that differ from their initial ones.
            for (int i = 0; i < count && ok; i++) ok = ApplyEntry(ref r, obj, out _);
            if (!ok || !r.AtEnd)
            {
                // Activate has not run, so the object is in none of the runner's tables and
                // destroying the scene object undoes the spawn.
                World.Destroy(so);
                return false;
            }
        }
        catch
        {
            World.Destroy(so);
            throw;
        }
        Activate(obj);
        // A Spawned hook may have despawned the object already, in which case there is no
        // transform to seed.
        if (obj.IsSpawned) SeedTransform(obj, state);
        SnapshotObjectDone();
        return true;
    }

    /// <summary>
    /// Reads one entry as WritePropertyEntry wrote it: behaviour index, property index, length,
    /// value. It reports a changed property but raises no notice, so the caller can wait until the
    /// whole message is in.
    /// </summary>
    private bool ApplyEntry(ref NetReader r, NetworkObject obj, out INetworkedProperty? changed)
    {
        changed = null;
        int beh = r.ReadByte();
        int prop = r.ReadByte();
        int len = r.ReadUShort();
        var bytes = r.ReadBytes(len);
        if (r.Failed) return false;
        if (beh >= obj.Behaviours.Length) return false;
        var props = obj.Behaviours[beh].Properties;
        if (prop >= props.Count) return false;
        // A reader over these bytes alone keeps a value from running into the next entry.
        var value = new NetReader(bytes);
        if (!props[prop].TryApply(ref value, out bool didChange)) return false;
        if (didChange) changed = props[prop];
        return true;
    }

    /// <summary>
    /// Reused between messages and shared with CatchUp. It is cleared before use because a message
    /// that failed halfway leaves entries behind.
    /// </summary>
    private readonly List<INetworkedProperty> changedScratch = new();

    private bool OnProperty(ref NetReader r)
    {
        uint id = r.ReadUInt();
        int count = r.ReadUShort();
        if (r.Failed) return false;
        if (!objects.TryGetValue(id, out var obj)) { Counters.UnknownObjects++; return true; }
        // The state authority's own values are never overwritten from outside.
        if (obj.HasStateAuthority) return false;
        changedScratch.Clear();
        for (int i = 0; i < count; i++)
        {
            if (!ApplyEntry(ref r, obj, out var changed)) return false;
            if (changed is not null) changedScratch.Add(changed);
        }
        if (!r.AtEnd) return false;
        // Notices wait until the last entry is in, so a handler that reads a second property from
        // the same message sees its new value.
        foreach (var p in changedScratch) p.NotifyChanged();
        changedScratch.Clear();
        return true;
    }

    /// <summary>
    /// Runs a call on this peer if both ends agree on its declaration, the source may make it and
    /// this peer is a target.
    /// </summary>
    private bool OnRpc(ref NetReader r)
    {
        var source = new PlayerRef(r.ReadVarInt());
        uint id = r.ReadUInt();
        int beh = r.ReadByte();
        int index = r.ReadByte();
        var sources = (RpcSources)r.ReadByte();
        var targets = (RpcTargets)r.ReadByte();
        var to = new PlayerRef(r.ReadVarInt());
        if (r.Failed || source.IsNone) return false;
        if (!objects.TryGetValue(id, out var obj)) { Counters.UnknownObjects++; return true; }
        if (beh >= obj.Behaviours.Length) return false;
        var rpcs = obj.Behaviours[beh].Rpcs;
        if (index >= rpcs.Count) return false;
        var rpc = rpcs[index];
        bool sourceOk = rpc.Sources switch
        {
            RpcSources.StateAuthority => source == obj.StateAuthority,
            RpcSources.InputAuthority => !obj.InputAuthority.IsNone && source == obj.InputAuthority,
            _ => true,
        };
        // With Sources set to StateAuthority and player 2 holding the object, a call from player 3
        // ends here. It counts as refused and returns true, so it is not counted as malformed as
        // well.
        if (rpc.Sources != sources || rpc.Targets != targets || !sourceOk || !IsTarget(obj, targets, to, LocalPlayer))
        {
            Counters.RefusedRpcs++;
            return true;
        }
        // What is left of the payload is the arguments; a false from Dispatch marks the message as
        // malformed.
        var rest = r.ReadBytes(r.Remaining);
        var argsReader = new NetReader(rest);
        return rpc.Dispatch(ref argsReader, new RpcInfo(source, Tick, false));
    }

    private bool OnAuthorityChanged(ref NetReader r)
    {
        uint id = r.ReadUInt();
        var to = new PlayerRef(r.ReadVarInt());
        if (r.Failed || to.IsNone) return false;
        if (!objects.TryGetValue(id, out var obj)) { Counters.UnknownObjects++; return true; }
        // Set before the hooks run, so they see the new holder. A hook that throws is reported and
        // the remaining behaviours are still told.
        obj.StateAuthority = to;
        foreach (var b in obj.Behaviours)
        {
            if (b is NetworkTransform nt) nt.AuthorityChanged();
            try { b.StateAuthorityChanged(); }
            catch (Exception e) { World.ReportError(b, e, $"{b.GetType().Name}.StateAuthorityChanged"); }
        }
        return true;
    }
}
