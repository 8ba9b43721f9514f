using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Korvas.Backend.Auth;
using Korvas.Backend.Contracts;
using Korvas.Backend.Documents;
using Korvas.Backend.Http;
using Korvas.Backend.Storage;
using Korvas.Backend.Telemetry;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Korvas.Backend.Live;

/// <summary>
/// The live side of the backend: one WebSocket per client carrying its document and collection
/// listeners and its push messages. Committed changes arrive from the store (from this node or,
/// on PostgreSQL, any node) and are handed to every subscriber in commit order.
/// </summary>
public sealed class ListenerHub
{
    private const int MaxMessageBytes = 64 * 1024;
    private const int MaxSubscriptionsPerClient = 256;
    private static readonly TimeSpan WaitingPushHold = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan SilentClientHold = TimeSpan.FromSeconds(10);

    private readonly IBackendStore store;
    private readonly TokenCache tokens;
    private readonly ILogger log;
    private readonly object gate = new();
    private readonly Dictionary<string, HashSet<Subscription>> byTarget = new();
    private readonly Dictionary<string, HashSet<LiveSession>> byUid = new();
    private readonly HandOffQueue<(long Arrived, IReadOnlyList<ChangeRecord> Changes)> committed = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly FanOutLane[] lanes;
    private Task? dispatcher;
    private readonly BackendMetrics? metrics;
    private readonly int maxSessions;
    private int sessionsOpened;
    private int sessionCount;
    private volatile string? closingReason;
    private volatile bool refusingNew;

    /// <summary>Why the server closes a live socket as it stops: the client reconnects (through the load balancer, to another node) and listens again.</summary>
    public const string ShutdownCloseReason = LiveProtocol.ServerShutdownReason;

    public ListenerHub(IBackendStore store, TokenCache tokens, ILogger log, LiveConnectionLimits? limits = null, BackendMetrics? metrics = null, int maxSessions = int.MaxValue)
    {
        this.store = store;
        this.tokens = tokens;
        this.log = log;
        Limits = limits ?? new LiveConnectionLimits(0, 0, sparesLoopback: true);
        this.metrics = metrics;
        this.maxSessions = maxSessions;
        lanes = new FanOutLane[Math.Clamp(Environment.ProcessorCount / 2, 1, 8)];
        Action<TimeSpan>? delivered = metrics is null ? null : t => metrics.FanOutSeconds.Observe(t.TotalSeconds);
        for (var i = 0; i < lanes.Length; i++) lanes[i] = new FanOutLane(i, log, delivered);
    }

    /// <summary>The caps on sockets per user and per address, with the count of those turned away.</summary>
    public LiveConnectionLimits Limits { get; }

    public int SessionCount => Volatile.Read(ref sessionCount);

    /// <summary>Listeners on every session of this node.</summary>
    public int ListenerCount
    {
        get { lock (gate) return byTarget.Values.Sum(s => s.Count); }
    }

    /// <summary>The node is about to stop: new live connections are refused (503) while open ones go on for now.</summary>
    public void RefuseNew() => refusingNew = true;

    /// <summary>
    /// The node is stopping: new live connections are refused (503, so the client tries again and
    /// the load balancer sends it elsewhere) and every open one is closed as "going away" with
    /// <see cref="ShutdownCloseReason"/>.
    /// </summary>
    public Task CloseAllAsync(TimeSpan timeout, string reason = ShutdownCloseReason)
    {
        refusingNew = true;
        closingReason = reason;
        List<LiveSession> all;
        lock (gate) all = byUid.Values.SelectMany(s => s).ToList();
        if (all.Count > 0) metrics?.LiveClosed.WithLabels(reason).Inc(all.Count);
        return CloseAndWaitAsync(all, reason, timeout);
    }

    /// <summary>Sends every close, then waits (bounded) for the clients' answers, so no socket is cut before its reason arrived.</summary>
    private async Task CloseAndWaitAsync(List<LiveSession> all, string reason, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        await Task.WhenAll(all.Select(s => s.CloseGoingAwayAsync(reason, timeout)));
        while (SessionCount > 0 && DateTime.UtcNow < deadline) await Task.Delay(10);
    }

    public async Task StartAsync(CancellationToken ct)
    {
        foreach (var lane in lanes) lane.Start();
        dispatcher = Task.Factory.StartNew(DispatchLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        await store.StartChangeFeedAsync(batch => committed.Add((System.Diagnostics.Stopwatch.GetTimestamp(), batch)), Resync, ct);
    }

    public async Task StopAsync()
    {
        committed.Complete();
        if (closingReason is null) await CloseAllAsync(TimeSpan.FromSeconds(1));
        stopping.Cancel();
        List<LiveSession> all;
        lock (gate) all = byUid.Values.SelectMany(s => s).ToList();
        foreach (var s in all) s.Close();
        if (dispatcher is not null) await dispatcher.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        foreach (var lane in lanes) lane.Complete();
        foreach (var lane in lanes) lane.Join();
    }

    /// <summary>
    /// Runs on a thread of its own, so a busy thread pool (a thousand sockets waking at once)
    /// never delays the start of a fan-out; it only sorts each change's subscribers into lanes.
    /// </summary>
    private void DispatchLoop()
    {
        while (committed.Take(out var batch))
        {
            foreach (var change in batch.Changes)
            {
                try { Dispatch(change, batch.Arrived); }
                catch (Exception e) { log.LogError(e, "dispatching change {Seq} failed", change.Seq); }
            }
        }
    }

    private void Dispatch(ChangeRecord change, long arrived)
    {
        if (change.Collection == SqlStoreSession.PushCollection)
        {
            DeliverPush(change);
            return;
        }
        Subscription[] docSubs, colSubs;
        lock (gate)
        {
            docSubs = byTarget.TryGetValue(change.Document.Path, out var d) ? d.ToArray() : [];
            colSubs = byTarget.TryGetValue("#" + change.Collection, out var c) ? c.ToArray() : [];
        }
        if (docSubs.Length == 0 && colSubs.Length == 0) return;
        var envelope = new ChangeEnvelope(change) { Arrived = arrived };
        var perLane = new List<Subscription>?[lanes.Length];
        foreach (var s in docSubs) (perLane[s.Session.Lane] ??= new List<Subscription>()).Add(s);
        foreach (var s in colSubs) (perLane[s.Session.Lane] ??= new List<Subscription>()).Add(s);
        for (var i = 0; i < lanes.Length; i++)
            if (perLane[i] is { } subs) lanes[i].Post(envelope, subs);
    }

    private void DeliverPush(ChangeRecord change)
    {
        var f = change.Document.Fields;
        var uid = f["uid"].AsString();
        LiveSession[] sessions;
        lock (gate) sessions = byUid.TryGetValue(uid, out var set) ? set.ToArray() : [];
        if (sessions.Length == 0) return;
        var message = Encoding.UTF8.GetBytes(LiveMessages.Push(change.Document.Version, f["title"].AsString(), f["body"].AsString(), change.Document.UpdateTime ?? DateTimeOffset.UtcNow));
        // A session still waiting to send its kept pushes (its board first) sends this one with them.
        foreach (var s in sessions)
            if (!s.HoldPush(message)) lanes[s.Lane].PostPush(s, message);
        _ = MarkDeliveredAsync(change.Document.Version);
    }

    private async Task MarkDeliveredAsync(long pushId)
    {
        // A failed write is only logged. The push then remains undelivered in the store although
        // it was sent.
        try { await store.WriteAsync(async tx => { await tx.MarkPushDeliveredAsync(pushId); return true; }); }
        catch (Exception e) { log.LogWarning(e, "could not mark push {Id} delivered", pushId); }
    }

    /// <summary>Changes may have been missed: every subscriber re-reads and is told what differs.</summary>
    private void Resync()
    {
        List<Subscription> all;
        lock (gate) all = byTarget.Values.SelectMany(s => s).ToList();
        // Started without waiting for one another; initial is false, so a subscription sends only
        // what is newer than it last told.
        foreach (var s in all) _ = PrimeAsync(s, initial: false);
    }

    private async Task PrimeAsync(Subscription s, bool initial)
    {
        try
        {
            await s.PrimeAsync(store, initial);
            if (s is CollectionSubscription) s.Session.MarkBoardPrimed();
        }
        catch (Exception e)
        {
            log.LogWarning(e, "reading for listener {Target} failed", s.Target);
            s.Session.Send(LiveMessages.Error(s.Id, 503, "the listener could not be read; listen again"));
            Remove(s);
        }
    }

    /// <summary>Serves GET /v1/live: authenticates, upgrades, and runs the session until it closes.</summary>
    public async Task HandleAsync(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest) throw ApiException.BadRequest("this address takes a WebSocket upgrade");
        var address = ctx.Connection.RemoteIpAddress;
        // The address is counted before the token is checked, so a flood of sign-ins from one place is bounded too.
        if (!Limits.TryEnterAddress(address))
        {
            metrics?.Refusals.WithLabels("live_per_address").Inc();
            await RefuseAsync(ctx, $"too many live connections from this address (at most {Limits.PerAddress})");
            return;
        }
        bool addressHeld = true;
        try
        {
            var uid = await CallerAuth.RequireUidAsync(ctx, store, tokens);
            if (!Limits.TryEnterUser(uid))
            {
                metrics?.Refusals.WithLabels("live_per_user").Inc();
                // Its place from the address is given back before the refusal is told, so a client told can count on it.
                addressHeld = false;
                Limits.LeaveAddress(address);
                await RefuseAsync(ctx, $"too many live connections for this user (at most {Limits.PerUser})");
                return;
            }
            try
            {
                await ServeAsync(ctx, uid);
            }
            finally
            {
                Limits.LeaveUser(uid);
            }
        }
        finally
        {
            if (addressHeld) Limits.LeaveAddress(address);
        }
    }

    /// <summary>Accepts the upgrade only to say why the socket cannot stay, in its close frame.</summary>
    private static async Task RefuseAsync(HttpContext ctx, string reason)
    {
        using var socket = await ctx.WebSockets.AcceptWebSocketAsync();
        using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, reason, t.Token); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
    }

    private async Task ServeAsync(HttpContext ctx, string uid)
    {
        if (refusingNew)
        {
            metrics?.Refusals.WithLabels("live_stopping").Inc();
            throw new ApiException(503, "unavailable", "this server is stopping; connect again");
        }
        if (Interlocked.Increment(ref sessionCount) > maxSessions)
        {
            Interlocked.Decrement(ref sessionCount);
            metrics?.Refusals.WithLabels("live_connections").Inc();
            throw new ApiException(503, "unavailable", "this server holds as many live connections as it takes; connect again later");
        }
        WebSocket socket;
        try
        {
            socket = await ctx.WebSockets.AcceptWebSocketAsync();
        }
        catch
        {
            Interlocked.Decrement(ref sessionCount);
            throw;
        }
        using var owned = socket;
        var session = new LiveSession(uid, socket, (int)((uint)Interlocked.Increment(ref sessionsOpened) % (uint)lanes.Length));
        lock (gate)
        {
            if (!byUid.TryGetValue(uid, out var set)) byUid[uid] = set = new HashSet<LiveSession>();
            set.Add(session);
        }
        // Closed while it was being accepted: it hears the reason like the others.
        if (closingReason is { } late) _ = session.CloseGoingAwayAsync(late, TimeSpan.FromSeconds(1));
        var waiting = Task.CompletedTask;
        try
        {
            waiting = DeliverWaitingPushesAsync(session);
            await ReceiveLoopAsync(session);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away; it will reconnect and re-read.
        }
        finally
        {
            lock (gate)
            {
                if (byUid.TryGetValue(uid, out var set)) { set.Remove(session); if (set.Count == 0) byUid.Remove(uid); }
                foreach (var s in session.Subscriptions.Values) RemoveLocked(s);
            }
            session.Close();
            await waiting;
            await session.SendsFinished;
            Interlocked.Decrement(ref sessionCount);
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                var reason = closingReason;
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                try
                {
                    if (reason is not null) await socket.CloseOutputAsync(WebSocketCloseStatus.EndpointUnavailable, reason, t.Token);
                    else await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", t.Token);
                }
                catch (Exception) { }
            }
        }
    }

    /// <summary>
    /// Pushes kept while the player was away go out once his board is read again (or after a
    /// moment, for a client that does not listen to it): the push that closed his fight must reach
    /// him after the board dropped that fight, as the game reads the push by whether he has one.
    /// The moment counts from his first message, not from the connection, and a board he asked
    /// for is waited for, so a slow client or server does not see the push first.
    /// </summary>
    private async Task DeliverWaitingPushesAsync(LiveSession session)
    {
        try
        {
            var afterFirstMessage = session.Spoke.ContinueWith(_ => Task.Delay(WaitingPushHold, session.Closed), TaskScheduler.Default).Unwrap();
            await Task.WhenAny(session.BoardPrimed, afterFirstMessage, Task.Delay(SilentClientHold, session.Closed));
            if (!session.BoardPrimed.IsCompleted && AsksForBoard(session))
                await Task.WhenAny(session.BoardPrimed, Task.Delay(SilentClientHold, session.Closed));
            if (session.Closed.IsCancellationRequested) return;
            // Released before the read, so a push committed meanwhile is in the read or goes out itself (the client drops a repeat).
            var held = session.ReleasePushes();
            var waiting = await store.ReadAsync(r => r.UndeliveredPushesAsync(session.Uid));
            foreach (var p in waiting)
            {
                if (!session.Send(LiveMessages.Push(p.Id, p.Title, p.Body, p.Time))) return;
                await MarkDeliveredAsync(p.Id);
            }
            foreach (var m in held)
                if (!session.Send(m)) return;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning(e, "waiting pushes for {Uid} could not be read; they are sent on the next connection", session.Uid);
        }
        finally
        {
            foreach (var m in session.ReleasePushes())
                if (!session.Send(m)) break;
        }
    }

    private bool AsksForBoard(LiveSession session)
    {
        lock (gate) return session.Subscriptions.Values.Any(s => s is CollectionSubscription);
    }

    private async Task ReceiveLoopAsync(LiveSession session)
    {
        var buffer = new byte[MaxMessageBytes];
        var ct = CancellationTokenSource.CreateLinkedTokenSource(session.Closed, stopping.Token).Token;
        while (session.Socket.State == WebSocketState.Open)
        {
            var length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (length == buffer.Length)
                {
                    await session.Socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too large", CancellationToken.None);
                    return;
                }
                r = await session.Socket.ReceiveAsync(buffer.AsMemory(length), ct);
                length += r.Count;
            } while (!r.EndOfMessage);
            if (r.MessageType == WebSocketMessageType.Close) return;
            if (r.MessageType != WebSocketMessageType.Text)
            {
                session.Send(LiveMessages.Error(0, 400, "messages are JSON text"));
                session.MarkSpoke();
                continue;
            }
            Handle(session, buffer.AsSpan(0, length));
            session.MarkSpoke();
        }
    }

    private void Handle(LiveSession session, ReadOnlySpan<byte> message)
    {
        long id = 0;
        try
        {
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(message));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest("a message is a JSON object");
            if (root.TryGetProperty("id", out var idElement))
            {
                if (!(idElement.ValueKind == JsonValueKind.Number && idElement.TryGetInt64(out var given) && given > 0))
                    throw ApiException.BadRequest("id must be a positive integer");
                id = given;
            }
            var op = root.TryGetProperty("op", out var o) && o.ValueKind == JsonValueKind.String ? o.GetString() : null;
            switch (op)
            {
                case "ping":
                    session.Send(LiveMessages.Pong());
                    break;
                case "listen":
                    Listen(session, id, root);
                    break;
                case "unlisten":
                    lock (gate)
                        if (session.Subscriptions.Remove(id, out var s)) RemoveLocked(s);
                    break;
                default:
                    throw ApiException.BadRequest("op must be listen, unlisten or ping");
            }
        }
        catch (JsonException)
        {
            session.Send(LiveMessages.Error(id, 400, "the message is not valid JSON"));
        }
        catch (ApiException e)
        {
            session.Send(LiveMessages.Error(id, e.Status, e.Message));
        }
    }

    private void Listen(LiveSession session, long id, JsonElement root)
    {
        // Zero can only mean that no id was given, since an explicit zero was refused in Handle.
        if (id == 0) throw ApiException.BadRequest("listen needs an id");
        Subscription sub;
        if (root.TryGetProperty("document", out var d) && d.ValueKind == JsonValueKind.String)
        {
            var path = d.GetString()!;
            // Access is checked before anything is registered, so a refusal leaves no trace in the
            // tables.
            DocumentRules.RequireReadable(path, session.Uid);
            sub = new DocumentSubscription(session, id, path);
        }
        else if (root.TryGetProperty("collection", out var c) && c.ValueKind == JsonValueKind.String)
        {
            var name = c.GetString()!;
            if (!DocumentRules.IsCollectionListenable(name)) throw ApiException.NotFound($"collection '{name}' cannot be listened to");
            sub = new CollectionSubscription(session, id, name);
        }
        else throw ApiException.BadRequest("listen needs a document path or a collection name");

        lock (gate)
        {
            // Checks and insertion share one hold of the gate. A reused id is refused, not
            // replaced, because answers are told apart by id alone.
            if (session.Subscriptions.ContainsKey(id)) throw ApiException.BadRequest($"listener {id} is already in use");
            if (session.Subscriptions.Count >= MaxSubscriptionsPerClient) throw ApiException.BadRequest("too many listeners on one connection");
            session.Subscriptions[id] = sub;
            var key = KeyOf(sub);
            if (!byTarget.TryGetValue(key, out var set)) byTarget[key] = set = new HashSet<Subscription>();
            set.Add(sub);
        }
        // Registered before reading, so no change between the read and the first send is lost.
        _ = PrimeAsync(sub, initial: true);
    }

    /// <summary>
    /// The "#" keeps a collection apart from a document path of the same text; Dispatch builds the
    /// same key for its lookup.
    /// </summary>
    private static string KeyOf(Subscription s) => s is CollectionSubscription ? "#" + s.Target : s.Target;

    private void Remove(Subscription s)
    {
        lock (gate)
        {
            s.Session.Subscriptions.Remove(s.Id);
            RemoveLocked(s);
        }
    }

    /// <summary>
    /// The caller must hold the gate and handles the session's own table itself. Removing a
    /// subscription twice does no harm: the second time nothing is found.
    /// </summary>
    private void RemoveLocked(Subscription s)
    {
        var key = KeyOf(s);
        if (byTarget.TryGetValue(key, out var set) && set.Remove(s) && set.Count == 0) byTarget.Remove(key);
    }
}
