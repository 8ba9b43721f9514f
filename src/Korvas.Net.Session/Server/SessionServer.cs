/*
 * Turns packets from the host into checked changes of session state and queued replies. A
 * connection passes TryAccept and OnConnected, then OnData splits its packets into messages and
 * Handle routes them; the handlers check the payload and the sender's rights before they change a
 * ServerSession and write to its peers. Reliable output gathers in the connections' Out buffers
 * until Flush sends it, so the host has to call Flush or Update after OnData, while transform
 * batches go straight to the transport. The connections table decides who is still alive, and
 * handlers share one scratch writer, which must be filled and broadcast before anything else
 * clears it.
 */
using System.Security.Cryptography;
using Korvas.Net.Protocol;
using Korvas.Net.Transport;

namespace Korvas.Net.Server;

/// <summary>
/// The session server's logic, independent of the transport beneath it: matchmaking (lobbies,
/// random join by equal properties, named sessions, regions, player and user limits) and the relay
/// between the peers of a session, which checks every write against the sender's authority. The
/// sender of anything relayed is the server's own record of the connection, never a claim in the
/// packet. Not thread-safe: the host calls it from one thread. Nothing a client sends can make it throw.
/// </summary>
public sealed partial class SessionServer
{
    private readonly SessionServerOptions options;
    private readonly IServerTransport transport;
    /// <summary>
    /// Gives the time in seconds: differences are compared with the options named in seconds and
    /// with the one-second rate window, so the starting point does not matter.
    /// </summary>
    private readonly Func<double> clock;
    /// <summary>
    /// Keyed by the transport's connection id. Presence here means alive: OnData stops in
    /// mid-packet and Flush drops pending output once the entry is gone, so the order of removing
    /// and flushing matters.
    /// </summary>
    private readonly Dictionary<int, ServerConnection> connections = new();
    /// <summary>
    /// Keyed by the string from Key and compared ordinally, so names that differ in case are
    /// different sessions.
    /// </summary>
    private readonly Dictionary<string, ServerSession> sessions = new(StringComparer.Ordinal);
    /// <summary>
    /// Connections whose Out has gained content since the last Flush. Begin adds one when its Out
    /// is still empty, which keeps it from being listed twice.
    /// </summary>
    private readonly List<ServerConnection> dirty = new();
    /// <summary>
    /// Holds the payload being built for a broadcast. It is cleared again right after Broadcast,
    /// which works because SendTo has by then written the bytes into every receiver's Out.
    /// </summary>
    private readonly NetWriter scratch = new(1024);
    private readonly HashSet<string> regions;
    private bool stopped;

    public SessionServer(SessionServerOptions options, IServerTransport transport, Func<double> clock)
    {
        options.Validate();
        this.options = options;
        this.transport = transport;
        this.clock = clock;
        // Case is ignored here, and OnJoin lower-cases the region afterwards, so "EU" and "eu"
        // both pass and lead to the same session key.
        regions = new HashSet<string>(options.Regions, StringComparer.OrdinalIgnoreCase);
    }

    public SessionServerOptions Options => options;
    public ServerCounters Counters { get; } = new();
    public int UserCount => connections.Count;
    public int SessionCount => sessions.Count;
    public bool IsStopped => stopped;

    /// <summary>True once <see cref="BeginDrain"/> was called: no new connection or session, running ones go on.</summary>
    public bool IsDraining { get; private set; }

    /// <summary>The server is going away: new connections and new sessions are refused with "server shutdown"; battles under way play on.</summary>
    public void BeginDrain() => IsDraining = true;

    /// <summary>
    /// Builds a new list on each read. The player count covers those present; held places are left
    /// out, though OnJoin counts them against the player limit.
    /// </summary>
    public IReadOnlyList<SessionSummary> Sessions =>
        sessions.Values.Select(s => new SessionSummary(s.Name, s.Lobby, s.Region, s.AppVersion, s.Peers.Count, s.IsOpen, s.IsVisible, s.Objects.Count)).ToList();

    // ---- connections ----

    /// <summary>A transport asks whether a new connection may come in; false gives the reason to refuse it with.</summary>
    public bool TryAccept(string appVersion, out ShutdownReason refusal)
    {
        refusal = ShutdownReason.Ok;
        // The first reason that matches wins. The user limit counts connections that have not
        // joined a session yet as well.
        if (stopped || IsDraining) refusal = ShutdownReason.ServerShutdown;
        else if (connections.Count >= options.MaxUsers) refusal = ShutdownReason.MaxCcuReached;
        else if (string.IsNullOrEmpty(appVersion) || appVersion.Length > ProtocolLimits.MaxNameBytes) refusal = ShutdownReason.VersionMismatch;
        else if (options.AcceptedAppVersions.Count > 0 && !options.AcceptedAppVersions.Contains(appVersion)) refusal = ShutdownReason.VersionMismatch;
        if (refusal != ShutdownReason.Ok) Counters.CountRefusal(refusal);
        return refusal == ShutdownReason.Ok;
    }

    /// <summary>A connection accepted by <see cref="TryAccept"/> is up.</summary>
    public void OnConnected(int connection, string appVersion)
    {
        // A repeated id keeps the existing record, with its session and timers.
        if (connections.ContainsKey(connection)) return;
        connections[connection] = new ServerConnection(connection, appVersion, clock());
    }

    /// <summary>The transport lost a connection, or the client closed it (<paramref name="closedByClient"/>: a leave, no place is held).</summary>
    public void OnDisconnected(int connection, bool closedByClient = false)
    {
        // Drop, Refuse and a Leave message remove the entry before they call the transport's
        // Disconnect, so a report that comes back for the same connection ends here and nobody
        // leaves twice.
        if (!connections.Remove(connection, out var c)) return;
        // This merely asks for a hold; LeaveSession grants it if the room is closed and the hold
        // time is above zero.
        LeaveSession(c, hold: !closedByClient);
        Flush();
    }

    /// <summary>One packet from a client. Malformed, oversized, unauthorised or replayed content is dropped and counted.</summary>
    public void OnData(int connection, ReadOnlySpan<byte> packet, NetChannel channel)
    {
        Counters.PacketsIn++;
        Counters.BytesIn += packet.Length;
        if (!connections.TryGetValue(connection, out var c)) { Counters.NotJoined++; return; }
        if (packet.Length > ProtocolLimits.MaxPacketBytes) { Counters.Oversized++; return; }
        double now = clock();
        // Any packet of permitted size counts as a sign of life, whatever it contains. That is why
        // Handle has nothing to do for a heartbeat.
        c.LastActivity = now;
        try
        {
            var r = new NetReader(packet);
            while (r.NextMessage(out byte type, out var payload))
            {
                // An earlier message of this packet may have ended the connection, through a Leave
                // or a refused Join; the rest must then not be handled.
                if (!connections.ContainsKey(connection)) return;
                // The limit is per message, not per packet, and is charged before the channel
                // check, so messages on the wrong channel use it up too.
                if (!Allow(c, now)) { Counters.RateLimited++; continue; }
                if (channel == NetChannel.Sequenced && type != (byte)MessageType.TransformBatch) { Counters.Malformed++; continue; }
                Handle(c, (MessageType)type, payload);
            }
            // NextMessage also returns false when the framing is broken. Messages handled before
            // that point keep their effect.
            if (r.Failed) Counters.Malformed++;
        }
        catch (Exception)
        {
            // A fault of our own must not take the loop down; it is counted so tests and operators see it.
            Counters.HandlerErrors++;
        }
    }

    /// <summary>
    /// Counts messages in a window of one second that opens with a message, not on a fixed grid.
    /// With a limit of 100 and a window opened at 5.0, the 101st message at 5.9 is refused, and the
    /// next one at 6.0 or later opens a new window with a count of 1.
    /// </summary>
    private bool Allow(ServerConnection c, double now)
    {
        if (now - c.RateWindowStart >= 1.0)
        {
            c.RateWindowStart = now;
            c.RateCount = 0;
        }
        return ++c.RateCount <= options.MaxMessagesPerSecond;
    }

    /// <summary>Drops connections that never joined or went silent.</summary>
    public void Update()
    {
        double now = clock();
        // Collected first because Drop removes from connections, which must not happen while that
        // table is being enumerated.
        List<ServerConnection>? late = null;
        foreach (var c in connections.Values)
        {
            // Before joining, the age of the connection counts, so heartbeats cannot prolong it;
            // after joining, the time since the last packet counts.
            bool expired = c.Session is null
                ? now - c.ConnectedAt > options.JoinTimeoutSeconds
                : now - c.LastActivity > options.IdleTimeoutSeconds;
            if (expired) (late ??= new()).Add(c);
        }
        if (late is not null)
            foreach (var c in late)
            {
                Counters.TimedOut++;
                // Silence is treated like a lost line, so the player may get his place held.
                Drop(c, ShutdownReason.Timeout, hold: true);
            }
        // Runs after the drops. A hold made just above ends at a later clock reading plus the hold
        // time, so it does not run out in this same pass.
        ExpireHolds(now);
        Flush();
    }

    /// <summary>Sends what the last packets produced (one reliable packet per connection).</summary>
    public void Flush()
    {
        foreach (var c in dirty)
        {
            if (c.Out.Length == 0) continue;
            // Output for a connection already removed is discarded. Whoever wants a last message
            // delivered must flush before removing, as Drop and Refuse do.
            if (connections.ContainsKey(c.Id))
            {
                Counters.BytesOut += c.Out.Length;
                transport.Send(c.Id, c.Out.Span, NetChannel.ReliableOrdered);
            }
            // Cleared even when nothing was sent: an Out left filled would keep Begin from listing
            // the connection again, and its later messages would stay unsent.
            c.Out.Clear();
        }
        dirty.Clear();
    }

    /// <summary>Tells every client why and closes every connection; later connections are refused.</summary>
    public void Shutdown(ShutdownReason reason = ShutdownReason.ServerShutdown)
    {
        // Set first, so TryAccept refuses newcomers from here on.
        stopped = true;
        // Works on a copy because Drop removes entries from connections.
        foreach (var c in connections.Values.ToArray()) Drop(c, reason, hold: false);
        // Sessions that existed just for held places have no connection to drop and would
        // otherwise remain.
        sessions.Clear();
        Flush();
    }

    /// <summary>
    /// The order matters: the reason is written and flushed while the connection is still listed,
    /// then it is removed, so that the messages LeaveSession produces go to the remaining peers,
    /// and the transport closes it last.
    /// </summary>
    private void Drop(ServerConnection c, ShutdownReason reason, bool hold)
    {
        var w = Begin(c, MessageType.Shutdown);
        w.WriteByte((byte)reason);
        End(c, w);
        Flush();
        connections.Remove(c.Id);
        LeaveSession(c, hold);
        transport.Disconnect(c.Id, reason);
    }

    // ---- writing ----

    private int pendingAt;

    /// <summary>
    /// Opens a message in the connection's Out. There is one pendingAt for the whole server, so End
    /// must follow before the next Begin, even one for another connection.
    /// </summary>
    private NetWriter Begin(ServerConnection c, MessageType type)
    {
        if (c.Out.Length == 0) dirty.Add(c);
        pendingAt = c.Out.BeginMessage((byte)type);
        return c.Out;
    }

    private void End(ServerConnection c, NetWriter w) => w.EndMessage(pendingAt);

    /// <summary>
    /// Appends one message to the receiver's Out; it is sent at the next Flush. The counter rises
    /// once per receiver, not once per broadcast.
    /// </summary>
    private void SendTo(ServerConnection c, MessageType type, ReadOnlySpan<byte> payload)
    {
        var w = Begin(c, type);
        w.WriteBytes(payload);
        End(c, w);
        Counters.MessagesRelayed++;
    }

    /// <summary>
    /// Passing null for except reaches everyone present. A leaver gets nothing, as LeaveSession has
    /// taken him out of Peers beforehand.
    /// </summary>
    private void Broadcast(ServerSession s, ServerConnection? except, MessageType type, ReadOnlySpan<byte> payload)
    {
        foreach (var p in s.Peers)
            if (p != except) SendTo(p, type, payload);
    }

    // ---- messages ----

    private void Handle(ServerConnection c, MessageType type, ReadOnlySpan<byte> payload)
    {
        // Join and Rejoin come before the session check because they are what gives a connection
        // its session.
        if (type == MessageType.Join) { OnJoin(c, payload); return; }
        if (type == MessageType.Rejoin) { OnRejoin(c, payload); return; }
        if (type == MessageType.Heartbeat) return;
        var s = c.Session;
        // Other messages sent before joining are counted and dropped; the connection stays open
        // until the join timeout.
        if (s is null)
        {
            Counters.NotJoined++;
            return;
        }
        switch (type)
        {
            case MessageType.Leave:
                // A deliberate leave: no place is held.
                connections.Remove(c.Id);
                LeaveSession(c, hold: false);
                transport.Disconnect(c.Id, ShutdownReason.Ok);
                break;
            case MessageType.Spawn: OnSpawn(c, s, payload); break;
            case MessageType.Despawn: OnDespawn(c, s, payload); break;
            case MessageType.Property: OnProperty(c, s, payload); break;
            case MessageType.Rpc: OnRpc(c, s, payload); break;
            case MessageType.TransformBatch: OnTransformBatch(c, s, payload); break;
            case MessageType.SessionFlags: OnSessionFlags(c, s, payload); break;
            case MessageType.SetScene: OnSetScene(c, s, payload); break;
            default: Counters.UnknownMessages++; break;
        }
    }

    /// <summary>
    /// Finds or creates a session and enters it. With a name, that exact session is joined or
    /// created; without one, the first open, visible session with room and equal version, region,
    /// lobby and properties is taken, or a new one is made. Every refusal closes the connection.
    /// </summary>
    private void OnJoin(ServerConnection c, ReadOnlySpan<byte> payload)
    {
        if (c.Session is not null) { Counters.Replayed++; return; }
        var r = new NetReader(payload);
        string lobby = r.ReadString(ProtocolLimits.MaxNameBytes);
        string name = r.ReadString(ProtocolLimits.MaxNameBytes);
        string region = r.ReadString(ProtocolLimits.MaxNameBytes);
        bool open = r.ReadBool(), visible = r.ReadBool();
        var props = SessionProperty.ReadMap(ref r);
        // The reads above are not checked one by one; a failure in any of them shows here, before
        // the values are used.
        if (r.Failed || !r.AtEnd) { Counters.Malformed++; Refuse(c, ShutdownReason.InvalidArguments); return; }
        if (region.Length == 0) region = options.DefaultRegion;
        if (!regions.Contains(region)) { Refuse(c, ShutdownReason.InvalidRegion); return; }
        region = region.ToLowerInvariant();

        ServerSession? s;
        if (name.Length > 0)
        {
            string key = Key(c.AppVersion, region, name);
            if (sessions.TryGetValue(key, out s))
            {
                // The lobby is not part of the key, so a name in use in another lobby is refused
                // instead of giving a second session.
                if (s.Lobby != lobby) { Refuse(c, ShutdownReason.IncompatibleConfiguration); return; }
                // Held places are occupied: with a limit of 4, three present and one away make the
                // session full. This is tested before IsOpen, so a full and closed session answers
                // that it is full.
                if (s.Peers.Count + s.Held.Count >= options.MaxPlayersPerSession) { Refuse(c, ShutdownReason.GameIsFull); return; }
                if (!s.IsOpen) { Refuse(c, ShutdownReason.GameClosed); return; }
            }
            else if (IsDraining) { Refuse(c, ShutdownReason.ServerShutdown); return; }
            else s = Create(key, name, lobby, region, c.AppVersion, props, open, visible);
        }
        else
        {
            s = null;
            foreach (var candidate in sessions.Values)
            {
                if (candidate.AppVersion == c.AppVersion && candidate.Region == region && candidate.Lobby == lobby
                    && candidate.IsOpen && candidate.IsVisible && candidate.Peers.Count + candidate.Held.Count < options.MaxPlayersPerSession
                    && candidate.PropertiesEqual(props))
                {
                    s = candidate;
                    break;
                }
            }
            // Draining is tested after the search, so a client already connected can still enter a
            // running session that fits.
            if (s is null && IsDraining) { Refuse(c, ShutdownReason.ServerShutdown); return; }
            if (s is null)
            {
                string generated;
                // Eight random bytes give a name of 16 hex digits, drawn again while it is taken
                // for this version and region.
                do generated = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
                while (sessions.ContainsKey(Key(c.AppVersion, region, generated)));
                s = Create(Key(c.AppVersion, region, generated), generated, lobby, region, c.AppVersion, props, open, visible);
            }
        }
        // A prefix fills the top byte of an object id and is not handed out twice in a session, so
        // a session takes 255 entries over its lifetime, prefixes 1 to 255. A rejoin gets its old
        // prefix back and uses up none.
        if (s.NextPrefix > byte.MaxValue) { Refuse(c, ShutdownReason.GameClosed); return; }
        Enter(c, s);
    }

    /// <summary>
    /// Version "1.2", region "eu" and name "duel" give three lines of text, so the same name under
    /// another version or region is another session. The region must be lower-cased beforehand, as
    /// the lookup respects case.
    /// </summary>
    private static string Key(string version, string region, string name) => $"{version}\n{region}\n{name}";

    /// <summary>
    /// Registers the session while it is still empty. The caller must let a player enter before the
    /// next Update, because ExpireHolds removes sessions with neither peers nor held places.
    /// </summary>
    private ServerSession Create(string key, string name, string lobby, string region, string version,
        Dictionary<string, SessionProperty> props, bool open, bool visible)
    {
        var s = new ServerSession(key, name, lobby, region, version, props) { IsOpen = open, IsVisible = visible };
        sessions[key] = s;
        Counters.SessionsCreated++;
        return s;
    }

    /// <summary>
    /// Answers and closes the connection, so callers must return at once. It flushes before
    /// removing the entry, or the answer would be discarded. LeaveSession is not needed, as callers
    /// have no session set yet.
    /// </summary>
    private void Refuse(ServerConnection c, ShutdownReason reason)
    {
        Counters.CountRefusal(reason);
        var w = Begin(c, MessageType.JoinRefused);
        w.WriteByte((byte)reason);
        End(c, w);
        Flush();
        connections.Remove(c.Id);
        transport.Disconnect(c.Id, reason);
    }

    private void Enter(ServerConnection c, ServerSession s)
    {
        // Takes the lowest id that is neither present nor held: with 0 and 1 present and 2 held,
        // the newcomer gets 3. Unlike a prefix, an id is used again after its player has left.
        int id = 0;
        while (s.IsTaken(id)) id++;
        c.PlayerId = id;
        // The cast loses nothing: OnJoin has refused values above 255.
        c.Prefix = (byte)s.NextPrefix++;
        c.Session = s;
        // Forgets any earlier sequence, so the first batch in this session is taken whatever its
        // number.
        c.HasTransformSeq = false;
        c.Secret = RandomNumberGenerator.GetBytes(RejoinSecretBytes);
        if (s.Peers.Count == 0 || s.Master < 0) s.Master = id;
        // Added before WriteAccepted, so the player list sent to the newcomer includes himself.
        // The others learn of him from PlayerJoined below.
        s.Peers.Add(c);
        WriteAccepted(c, s);

        scratch.Clear();
        scratch.WriteVarInt(id);
        Broadcast(s, c, MessageType.PlayerJoined, scratch.Span);
    }

    /// <summary>The place, the session and every live object with its current values, then the secret that proves the place on a return.</summary>
    private void WriteAccepted(ServerConnection c, ServerSession s)
    {
        int id = c.PlayerId;
        var w = Begin(c, MessageType.JoinAccepted);
        w.WriteVarInt(id);
        w.WriteByte(c.Prefix);
        w.WriteVarInt(s.Master);
        w.WriteString(s.Name);
        w.WriteString(s.Lobby);
        w.WriteString(s.Region);
        w.WriteBool(s.IsOpen);
        w.WriteBool(s.IsVisible);
        SessionProperty.WriteMap(w, s.Properties);
        w.WriteVarInt(options.MaxPlayersPerSession);
        w.WriteVarUInt((uint)s.Peers.Count);
        foreach (var p in s.Peers) w.WriteVarInt(p.PlayerId);
        w.WriteVarInt(s.Scene);
        // Tells the receiver how many Spawn messages follow this one; they are separate messages
        // in the same Out.
        w.WriteVarInt(s.Objects.Count);
        w.WriteBytes(c.Secret);
        // Sent in milliseconds: 12.5 seconds become 12500.
        w.WriteVarInt((int)Math.Round(options.ReconnectHoldSeconds * 1000));
        End(c, w);
        foreach (var o in s.Objects.Values) WriteSnapshot(c, o);
    }

    /// <summary>
    /// Writes owner, spawner and an optional transform state, then the fields in the order of a
    /// client's own spawn payload. OnSpawn broadcasts the same layout, so a change to one must be
    /// made in the other and in what clients send.
    /// </summary>
    private void WriteSnapshot(ServerConnection c, ServerObject o)
    {
        var w = Begin(c, MessageType.Spawn);
        w.WriteVarInt(o.Owner);
        w.WriteVarInt(o.Spawner);
        w.WriteBool(o.Transform.Valid);
        if (o.Transform.Valid) TransformCodec.WriteState(w, o.Transform);
        w.WriteUInt(o.Id);
        w.WriteString(o.Template);
        w.WriteByte(o.Flags);
        w.WriteVarInt(o.InputAuthority);
        // Once a batch has been applied, the pose comes from the transform stream; until then, or
        // after the stream was reset, it is the pose given at spawn.
        if (o.Transform.Valid)
        {
            w.WriteVector3(TransformCodec.Position(o.Transform));
            w.WriteQuaternion(TransformCodec.Rotation(o.Transform));
        }
        else
        {
            w.WriteVector3(o.Position);
            w.WriteQuaternion(o.Rotation);
        }
        w.WriteUShort((ushort)o.Properties.Count);
        // Goes by the order in which keys were first stored; overwriting a value does not move its
        // key.
        foreach (int key in o.PropertyOrder)
        {
            var v = o.Properties[key];
            // The key is split into its two bytes, high one first: 517 (0x0205) is written as 2
            // and 5.
            w.WriteByte((byte)(key >> 8));
            w.WriteByte((byte)key);
            w.WriteUShort((ushort)v.Length);
            w.WriteBytes(v);
        }
        End(c, w);
    }

    /// <summary>
    /// Takes a player out of his session. Either his place is held and HoldPlace hands his objects
    /// on, or he is gone for good, and the rest of the method removes or moves what he owned.
    /// </summary>
    private void LeaveSession(ServerConnection c, bool hold)
    {
        var s = c.Session;
        if (s is null) return;
        // Cleared at once, so a second call for this connection does nothing.
        c.Session = null;
        s.Peers.Remove(c);
        int leaver = c.PlayerId;
        if (hold && s.HoldsPlaces && options.ReconnectHoldSeconds > 0)
        {
            HoldPlace(c, s);
            return;
        }
        if (s.Peers.Count == 0)
        {
            // The last one present left on purpose: the places held for the others go with the session.
            sessions.Remove(s.Key);
            return;
        }
        bool masterLeft = s.Master == leaver;
        if (masterLeft)
        {
            int lowest = int.MaxValue;
            // At least one peer is left here, so a real id replaces the starting value. The lowest
            // id becomes master, the same rule as in Reassign.
            foreach (var p in s.Peers) lowest = Math.Min(lowest, p.PlayerId);
            s.Master = lowest;
        }
        // The ids are gathered first because removing objects while enumerating Objects is not
        // dependable for later edits here, and the messages are sent group by group.
        var gone = new List<uint>();
        var moved = new List<uint>();
        foreach (var o in s.Objects.Values)
        {
            if (o.Owner != leaver) continue;
            // Objects flagged for the master outlive their owner and move to the current master,
            // whether or not the leaver was master himself.
            if (o.IsMasterClientObject) moved.Add(o.Id);
            else gone.Add(o.Id);
        }
        foreach (uint id in gone)
        {
            if (s.Objects.Remove(id, out var o)) s.StoredBytes -= o.StoredBytes;
            scratch.Clear();
            scratch.WriteUInt(id);
            Broadcast(s, null, MessageType.Despawn, scratch.Span);
        }
        // Sent ahead of the AuthorityChanged messages, so receivers know the new master before
        // objects are given to him.
        if (masterLeft)
        {
            scratch.Clear();
            scratch.WriteVarInt(s.Master);
            Broadcast(s, null, MessageType.MasterChanged, scratch.Span);
        }
        foreach (uint id in moved)
        {
            var o = s.Objects[id];
            o.Owner = s.Master;
            // The new authority starts its own transform stream.
            o.Transform.Valid = false;
            scratch.Clear();
            scratch.WriteUInt(id);
            scratch.WriteVarInt(s.Master);
            Broadcast(s, null, MessageType.AuthorityChanged, scratch.Span);
        }
        scratch.Clear();
        scratch.WriteVarInt(leaver);
        Broadcast(s, null, MessageType.PlayerLeft, scratch.Span);
    }

    private void OnSpawn(ServerConnection c, ServerSession s, ReadOnlySpan<byte> payload)
    {
        var r = new NetReader(payload);
        uint id = r.ReadUInt();
        string template = r.ReadString(ProtocolLimits.MaxNameBytes);
        byte flags = r.ReadByte();
        int input = r.ReadVarInt();
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        int count = r.ReadUShort();
        // Flags may use bit 0 alone, and the input authority runs from -1 up to one below the
        // player limit.
        if (r.Failed || template.Length == 0 || count > ProtocolLimits.MaxBehavioursPerObject * 255 || input < -1 || input >= options.MaxPlayersPerSession || flags > 1)
        {
            Counters.Malformed++;
            return;
        }
        // The top byte must be the sender's prefix and the lower 24 bits must not be zero. With
        // prefix 3, 0x03000001 passes, while 0x03000000 and 0x04000001 are refused. This keeps ids
        // of different players from colliding.
        if (id >> 24 != c.Prefix || (id & 0xFFFFFF) == 0) { Counters.AuthorityViolations++; return; }
        if (s.Objects.ContainsKey(id)) { Counters.Replayed++; return; }
        if (s.Objects.Count >= ProtocolLimits.MaxObjectsPerSession) { Counters.RateLimited++; return; }
        var o = new ServerObject { Id = id, Owner = c.PlayerId, Spawner = c.PlayerId, Template = template, Flags = flags, InputAuthority = input, Position = pos, Rotation = rot };
        // Remembers where the entries start, since they are read twice: once to check them and
        // once to store them.
        int at = r.Position;
        if (!CheckEntries(ref r, count, o, out int newKeys, out int bytes)) { Counters.Malformed++; return; }
        if (!Fits(s, o, newKeys, bytes)) { Counters.Oversized++; return; }
        StoreEntries(s, payload[at..], count, o);
        // The object joins the session after all checks, so a refused spawn leaves no trace.
        s.Objects[id] = o;
        scratch.Clear();
        // The sender is both owner and spawner, hence his id twice; false says that no transform
        // state follows.
        scratch.WriteVarInt(c.PlayerId);
        scratch.WriteVarInt(c.PlayerId);
        scratch.WriteBool(false);
        scratch.WriteBytes(payload);
        Broadcast(s, c, MessageType.Spawn, scratch.Span);
    }

    /// <summary>Checks every entry of a property list before any is stored, so a broken message changes nothing.</summary>
    private static bool CheckEntries(ref NetReader r, int count, ServerObject o, out int newKeys, out int bytes)
    {
        newKeys = 0;
        bytes = 0;
        for (int i = 0; i < count; i++)
        {
            int key = (r.ReadByte() << 8) | r.ReadByte();
            int len = r.ReadUShort();
            if (len > ProtocolLimits.MaxPropertyBytes) return false;
            r.ReadBytes(len);
            if (r.Failed) return false;
            // An upper bound: a new key that occurs twice in one message is counted twice.
            if (!o.Properties.ContainsKey(key)) newKeys++;
            // Sums the full new lengths without deducting values they replace, so Fits also judges
            // an overwrite by its whole size.
            bytes += len;
        }
        // Bytes left after the last entry make the message invalid.
        return r.AtEnd;
    }

    /// <summary>Whether storing these entries keeps the object and its session within their memory budget.</summary>
    private static bool Fits(ServerSession s, ServerObject o, int newKeys, int bytes) =>
        o.Properties.Count + newKeys <= ProtocolLimits.MaxStoredPropertiesPerObject
        && s.StoredBytes + bytes <= ProtocolLimits.MaxStoredBytesPerSession;

    /// <summary>
    /// Reads without checking for failure, so CheckEntries must have accepted the same bytes and
    /// count before.
    /// </summary>
    private static void StoreEntries(ServerSession s, ReadOnlySpan<byte> entries, int count, ServerObject o)
    {
        var r = new NetReader(entries);
        for (int i = 0; i < count; i++)
        {
            int beh = r.ReadByte();
            int prop = r.ReadByte();
            int len = r.ReadUShort();
            // SetProperty adds the change to the object's total and returns it for the session's:
            // replacing 10 bytes with 4 gives -6 in both. Removing an object can therefore
            // subtract its StoredBytes exactly.
            s.StoredBytes += o.SetProperty((beh << 8) | prop, r.ReadBytes(len));
        }
    }

    private void OnDespawn(ServerConnection c, ServerSession s, ReadOnlySpan<byte> payload)
    {
        var r = new NetReader(payload);
        uint id = r.ReadUInt();
        if (r.Failed || !r.AtEnd) { Counters.Malformed++; return; }
        // The object may already be gone, so an unknown id is counted and ignored.
        if (!s.Objects.TryGetValue(id, out var o)) { Counters.Replayed++; return; }
        if (o.Owner != c.PlayerId) { Counters.AuthorityViolations++; return; }
        s.Objects.Remove(id);
        s.StoredBytes -= o.StoredBytes;
        Broadcast(s, c, MessageType.Despawn, payload);
    }

    /// <summary>
    /// Checks everything before storing, then relays the payload unchanged. A count of zero with
    /// nothing after it is valid and is relayed too.
    /// </summary>
    private void OnProperty(ServerConnection c, ServerSession s, ReadOnlySpan<byte> payload)
    {
        var r = new NetReader(payload);
        uint id = r.ReadUInt();
        int count = r.ReadUShort();
        if (r.Failed) { Counters.Malformed++; return; }
        if (!s.Objects.TryGetValue(id, out var o)) { Counters.Replayed++; return; }
        if (o.Owner != c.PlayerId) { Counters.AuthorityViolations++; return; }
        int at = r.Position;
        if (!CheckEntries(ref r, count, o, out int newKeys, out int bytes)) { Counters.Malformed++; return; }
        if (!Fits(s, o, newKeys, bytes)) { Counters.Oversized++; return; }
        StoreEntries(s, payload[at..], count, o);
        Broadcast(s, c, MessageType.Property, payload);
    }

    private void OnRpc(ServerConnection c, ServerSession s, ReadOnlySpan<byte> payload)
    {
        var r = new NetReader(payload);
        uint id = r.ReadUInt();
        // These two bytes are not examined here; receivers get them as part of the relayed
        // payload.
        r.ReadByte();
        r.ReadByte();
        var sources = (RpcSources)r.ReadByte();
        var targets = (RpcTargets)r.ReadByte();
        int to = r.ReadVarInt();
        if (r.Failed || sources > RpcSources.All || targets > RpcTargets.Player || r.Remaining > ProtocolLimits.MaxRpcArgsBytes)
        {
            Counters.Malformed++;
            return;
        }
        if (!s.Objects.TryGetValue(id, out var o)) { Counters.Replayed++; return; }
        // Compares the sender with the object's owner or input authority as the server has them
        // recorded; any other source value permits every player in the session.
        bool allowed = sources switch
        {
            RpcSources.StateAuthority => o.Owner == c.PlayerId,
            RpcSources.InputAuthority => o.InputAuthority == c.PlayerId,
            _ => true,
        };
        if (!allowed) { Counters.AuthorityViolations++; return; }
        scratch.Clear();
        // The sender's id from the connection record goes ahead of the unchanged payload.
        scratch.WriteVarInt(c.PlayerId);
        scratch.WriteBytes(payload);
        foreach (var p in s.Peers)
        {
            // The caller gets no copy back, so even the target All means everyone else.
            if (p == c) continue;
            bool target = targets switch
            {
                RpcTargets.All => true,
                RpcTargets.StateAuthority => o.Owner == p.PlayerId,
                RpcTargets.InputAuthority => o.InputAuthority == p.PlayerId,
                RpcTargets.Proxies => o.Owner != p.PlayerId,
                _ => to == p.PlayerId,
            };
            if (target) SendTo(p, MessageType.Rpc, scratch.Span);
        }
    }

    private void OnSessionFlags(ServerConnection c, ServerSession s, ReadOnlySpan<byte> payload)
    {
        var r = new NetReader(payload);
        bool open = r.ReadBool(), visible = r.ReadBool();
        if (r.Failed || !r.AtEnd) { Counters.Malformed++; return; }
        if (s.Master != c.PlayerId) { Counters.AuthorityViolations++; return; }
        // Closing the session also switches on HoldsPlaces: from now on, a dropped player's place
        // can be held.
        s.IsOpen = open;
        s.IsVisible = visible;
        scratch.Clear();
        scratch.WriteBool(open);
        scratch.WriteBool(visible);
        scratch.WriteVarInt(s.Peers.Count);
        Broadcast(s, c, MessageType.SessionChanged, scratch.Span);
    }

    private void OnSetScene(ServerConnection c, ServerSession s, ReadOnlySpan<byte> payload)
    {
        var r = new NetReader(payload);
        int scene = r.ReadVarInt();
        // Scenes run from -1, the value a session starts with, to 4096.
        if (r.Failed || !r.AtEnd || scene < -1 || scene > 4096) { Counters.Malformed++; return; }
        if (s.Master != c.PlayerId) { Counters.AuthorityViolations++; return; }
        s.Scene = scene;
        Broadcast(s, c, MessageType.SceneChanged, payload);
    }
}
