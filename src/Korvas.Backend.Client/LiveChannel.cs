/*
 * Keeps document and collection listeners fed over one WebSocket that a single background loop
 * owns. Start launches the loop, which connects, sends a listen message for each registration,
 * then reads messages until the link ends, and waits before the next try. Handle sorts each
 * message and turns it into a snapshot, push or error, which reaches the caller through the post
 * delegate. The gate lock guards the token, the registrations and the set of ids already listened
 * for on the current link. What a listener was last told is touched only while a message is
 * handled, one at a time, so it needs no lock.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Korvas.Backend.Contracts;

namespace Korvas.Backend.Client;

/// <summary>
/// The client's one WebSocket. It reconnects with growing, jittered delays; after every
/// reconnect it listens again for every registration, and the server's fresh snapshots are
/// compared with what was known, so a change made while the link was down is still delivered once.
/// </summary>
internal sealed class LiveChannel : IAsyncDisposable
{
    private readonly BackendClientOptions options;
    private readonly Action<Action> post;
    private readonly Action<PushMessage> onPush;
    private readonly Action<bool> onConnected;
    private readonly Dictionary<long, ListenerRegistration> registrations = new();
    /// <summary>
    /// Ids for which a listen message was sent, or is being sent, on the current link. It is
    /// emptied whenever a link comes up or ends, since a new connection knows none of them.
    /// </summary>
    private readonly HashSet<long> listening = new();
    private readonly object gate = new();
    /// <summary>
    /// A WebSocket allows one send at a time, while listen and unlisten messages can start from
    /// several threads.
    /// </summary>
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Push ids already handed on, kept across reconnects so that a push sent again is not shown
    /// twice.
    /// </summary>
    private readonly HashSet<long> seenPushes = new();
    /// <summary>
    /// Set when a close carries the server's shutdown reason, and cleared by the loop once it has
    /// skipped the back-off.
    /// </summary>
    private bool serverStopped;
    /// <summary>
    /// Wakes the loop when it has no token to connect with. It holds one permit at most.
    /// </summary>
    private readonly SemaphoreSlim signedIn = new(0, 1);
    private ClientWebSocket? socket;
    private Task? loop;
    private string? token;
    private long nextId;

    public LiveChannel(BackendClientOptions options, Action<Action> post, Action<PushMessage> onPush, Action<bool> onConnected)
    {
        this.options = options;
        this.post = post;
        this.onPush = onPush;
        this.onConnected = onConnected;
    }

    public bool IsConnected { get; private set; }

    /// <summary>Starts (or re-targets) the link for a signed-in token.</summary>
    public void Start(string token)
    {
        lock (gate)
        {
            this.token = token;
            loop ??= Task.Run(RunAsync);
            // Releasing beyond the maximum of 1 would throw. A permit left over from an earlier
            // sign-in costs the loop just one extra pass: it wakes, finds no token and waits
            // again.
            if (signedIn.CurrentCount == 0) signedIn.Release();
        }
        // A link opened with the previous token is cut, so the loop reads the new one on its next
        // pass. On the first start there is no socket and this does nothing.
        Drop();
    }

    /// <summary>Signed out: the link closes and stays closed until the next sign-in.</summary>
    public void Pause()
    {
        lock (gate) token = null;
        Drop();
    }

    public ListenerRegistration Add(string? document, string? collection,
        Action<DocumentSnapshot>? onDocument, Action<CollectionSnapshot>? onCollection, Action<BackendException>? onError)
    {
        ListenerRegistration reg;
        lock (gate)
        {
            reg = new ListenerRegistration(++nextId, document, collection, onDocument, onCollection, onError, Remove);
            registrations[reg.Id] = reg;
        }
        // When the link is down this sends nothing; the loop listens for all stored registrations
        // once it connects.
        _ = ListenAsync(reg);
        return reg;
    }

    private void Remove(ListenerRegistration reg)
    {
        bool wasListening;
        lock (gate)
        {
            registrations.Remove(reg.Id);
            wasListening = listening.Remove(reg.Id);
        }
        // The server is told only if a listen went out on this link; otherwise it has nothing to
        // stop.
        if (wasListening) _ = SendAsync(JsonText.Object(w => { w.WriteString("op", "unlisten"); w.WriteNumber("id", reg.Id); }));
    }

    /// <summary>Cuts the current link, as a network failure would; the loop reconnects.</summary>
    public void Drop()
    {
        try { socket?.Abort(); } catch (ObjectDisposedException) { }
    }

    private async Task ListenAsync(ListenerRegistration reg)
    {
        lock (gate)
        {
            // The order counts: the id is added only when the link is up and the listener active.
            // Add returns false for an id already present, so a new listener racing with the
            // loop's own pass over the registrations is sent once.
            if (!IsConnected || !reg.IsActive || !listening.Add(reg.Id)) return;
        }
        var msg = JsonText.Object(w =>
        {
            w.WriteString("op", "listen");
            w.WriteNumber("id", reg.Id);
            if (reg.Document is not null) w.WriteString("document", reg.Document);
            else w.WriteString("collection", reg.Collection);
        });
        // A failed send gives the id back, or later attempts would take it as already listened
        // for.
        if (!await SendAsync(msg)) lock (gate) listening.Remove(reg.Id);
    }

    /// <summary>
    /// Reports failure as false instead of throwing, so callers may discard the task.
    /// </summary>
    private async Task<bool> SendAsync(string message)
    {
        // A local copy, because the loop can set the field to null between the check and the send.
        var s = socket;
        if (s is null || s.State != WebSocketState.Open) return false;
        await sendLock.WaitAsync();
        try
        {
            await s.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, stop.Token);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            sendLock.Release();
        }
    }

    private async Task RunAsync()
    {
        var delay = options.ReconnectMinDelay;
        // The relative path is resolved against the base address, which must end in a slash: a
        // base path of "/api/" gives "/api/v1/live", while "/api" would lose its last segment.
        var uri = new UriBuilder(new Uri(options.BaseAddress, "v1/live")) { Scheme = options.BaseAddress.Scheme == "https" ? "wss" : "ws" }.Uri;
        while (!stop.IsCancellationRequested)
        {
            string? current;
            lock (gate) current = token;
            if (current is null)
            {
                try { await signedIn.WaitAsync(stop.Token); } catch (OperationCanceledException) { break; }
                // Goes round again to read the token under the lock, as waking up does not prove
                // there is one.
                continue;
            }
            // A ClientWebSocket can connect only once, so each attempt needs a new one.
            var ws = new ClientWebSocket();
            ws.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
            ws.Options.SetRequestHeader("Authorization", "Bearer " + current);
            var connected = false;
            try
            {
                using (var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
                {
                    // A connect that runs out of time is cancelled without stop being set, so it
                    // lands in the retry branch below and not in the one that ends the loop.
                    connectTimeout.CancelAfter(options.RequestTimeout);
                    await ws.ConnectAsync(uri, connectTimeout.Token);
                }
                // These change together, so a listener added from here on sends its own listen
                // message, and its id cannot be wiped by the clearing.
                lock (gate)
                {
                    socket = ws;
                    listening.Clear();
                    IsConnected = true;
                }
                connected = true;
                delay = options.ReconnectMinDelay;
                post(() => onConnected(true));
                List<ListenerRegistration> all;
                // Copied because the sends below are awaited, which a lock does not allow, and
                // listeners may come and go meanwhile.
                lock (gate) all = registrations.Values.ToList();
                foreach (var reg in all) await ListenAsync(reg);
                await ReceiveAsync(ws);
            }
            catch (Exception) when (!stop.IsCancellationRequested)
            {
                // Unreachable, refused or cut: try again after the delay.
            }
            catch (Exception)
            {
                break;
            }
            finally
            {
                lock (gate)
                {
                    if (socket == ws) socket = null;
                    IsConnected = false;
                    listening.Clear();
                }
                ws.Dispose();
                // Told only if the link had come up, so each false follows a true and failed
                // attempts stay silent.
                if (connected) post(() => onConnected(false));
            }
            if (stop.IsCancellationRequested) break;
            if (serverStopped)
            {
                // The node went away on purpose; the load balancer has another. No back-off, but a little jitter so a node's players do not all arrive at once.
                serverStopped = false;
                delay = options.ReconnectMinDelay;
                try { await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * 50), stop.Token); } catch (OperationCanceledException) { break; }
                continue;
            }
            // Spreads the wait between 75% and 125% of the delay. With the default options the
            // delays run 200, 400, 800 ms and so on up to 10 s, so the first wait is 150 to 250 ms
            // and the longest 12.5 s. A successful connect starts again from the minimum.
            var jittered = delay.TotalMilliseconds * (0.75 + Random.Shared.NextDouble() * 0.5);
            try { await Task.Delay(TimeSpan.FromMilliseconds(jittered), stop.Token); } catch (OperationCanceledException) { break; }
            delay = TimeSpan.FromMilliseconds(Math.Min(options.ReconnectMaxDelay.TotalMilliseconds, delay.TotalMilliseconds * 2));
        }
    }

    /// <summary>Completes the server's close handshake; a stopping server's own reason makes the next connect immediate.</summary>
    private async Task AnswerCloseAsync(ClientWebSocket ws)
    {
        if (ws.CloseStatus == WebSocketCloseStatus.EndpointUnavailable && ws.CloseStatusDescription == BackendClient.ServerShutdownReason) serverStopped = true;
        using var t = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        t.CancelAfter(TimeSpan.FromSeconds(1));
        // Sends the close frame without waiting for more from the server, for one second at most.
        // Failure does not matter, as the caller drops the socket next.
        try { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, t.Token); } catch (Exception) { }
    }

    private async Task ReceiveAsync(ClientWebSocket ws)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (ws.State == WebSocketState.Open)
        {
            // One stream is reused for all messages; a message longer than the buffer arrives in
            // pieces and is joined here.
            message.SetLength(0);
            ValueWebSocketReceiveResult r;
            do
            {
                r = await ws.ReceiveAsync(buffer.AsMemory(), stop.Token);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await AnswerCloseAsync(ws);
                    return;
                }
                message.Write(buffer, 0, r.Count);
            } while (!r.EndOfMessage);
            try
            {
                // The stream's buffer can be longer than the message, hence the slice. The
                // document reads that memory in place, so whatever is posted must be taken out of
                // it before the next message overwrites it.
                using var doc = JsonDocument.Parse(message.GetBuffer().AsMemory(0, (int)message.Length));
                Handle(doc.RootElement);
            }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
            {
                // A message this client cannot read is skipped; the next snapshot brings it up to date.
            }
        }
    }

    /// <summary>
    /// Runs on the receive loop, so callbacks must go through post. An unknown op is ignored.
    /// </summary>
    private void Handle(JsonElement m)
    {
        var op = m.GetProperty("op").GetString();
        switch (op)
        {
            case "document":
                OnDocument(Find(m), DocumentSnapshot.Parse(m.GetProperty("doc")));
                break;
            case "collection":
                OnCollection(Find(m), m.GetProperty("initial").GetBoolean(), m.GetProperty("changes"));
                break;
            case "push":
                var id = m.GetProperty("id").GetInt64();
                lock (gate) if (!seenPushes.Add(id)) return;
                var push = new PushMessage(id, m.GetProperty("title").GetString()!, m.GetProperty("body").GetString()!,
                    DateTimeOffset.Parse(m.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
                post(() => onPush(push));
                break;
            case "error":
                var reg = Find(m);
                if (reg is null) return;
                var status = m.GetProperty("status").GetInt32();
                var error = new BackendException(status, "listen_refused", m.GetProperty("reason").GetString() ?? "");
                if (status == 503)
                {
                    // The server could not read it this time; ask again.
                    lock (gate) listening.Remove(reg.Id);
                    _ = Task.Delay(options.ReconnectMinDelay).ContinueWith(_ => ListenAsync(reg));
                    return;
                }
                // Any other status ends the listener for good. It is deactivated, not stopped, so
                // no unlisten is sent for something the server refused.
                lock (gate) registrations.Remove(reg.Id);
                reg.Deactivate();
                post(() => reg.OnError?.Invoke(error));
                break;
        }
    }

    /// <summary>
    /// Gives null for a listener stopped while its message was on the way; the handlers then drop
    /// the message.
    /// </summary>
    private ListenerRegistration? Find(JsonElement m)
    {
        var id = m.GetProperty("id").GetInt64();
        lock (gate) return registrations.TryGetValue(id, out var r) && r.IsActive ? r : null;
    }

    private void OnDocument(ListenerRegistration? reg, DocumentSnapshot doc)
    {
        if (reg?.OnDocument is null) return;
        // After a reconnect the same version comes again; it is news only if it differs.
        if (reg.Delivered && doc.Version == reg.LastVersion) return;
        reg.Delivered = true;
        reg.LastVersion = doc.Version;
        // Checked again when the callback runs, since the listener may be stopped after the post.
        post(() => { if (reg.IsActive) reg.OnDocument(doc); });
    }

    /// <summary>
    /// An initial message holds the whole collection and is compared with Known; later ones hold
    /// only changes. If Known has a at version 1 and b at version 3, and the initial list has b at
    /// 4 and c at 1, the listener gets a removed, b modified and c added.
    /// </summary>
    private void OnCollection(ListenerRegistration? reg, bool initial, JsonElement changesJson)
    {
        if (reg?.OnCollection is null) return;
        // The list is built in full first, so an unreadable document throws before Known is
        // touched.
        var incoming = changesJson.EnumerateArray()
            .Select(c => (Type: c.GetProperty("type").GetString(), Doc: DocumentSnapshot.Parse(c.GetProperty("doc"))))
            .ToList();
        var changes = new List<DocumentChange>();
        if (initial)
        {
            // What went while the link was down is told first, then what changed or came.
            var fresh = incoming.ToDictionary(c => c.Doc.Path, c => c.Doc);
            foreach (var old in reg.Known.Values)
                if (!fresh.ContainsKey(old.Path)) changes.Add(new DocumentChange(DocumentChangeType.Removed, old));
            foreach (var doc in fresh.Values)
            {
                if (!reg.Known.TryGetValue(doc.Path, out var old)) changes.Add(new DocumentChange(DocumentChangeType.Added, doc));
                else if (old.Version != doc.Version) changes.Add(new DocumentChange(DocumentChangeType.Modified, doc));
            }
            reg.Known.Clear();
            foreach (var doc in fresh.Values) reg.Known[doc.Path] = doc;
        }
        else
        {
            foreach (var (type, doc) in incoming)
            {
                // Any type other than "added" or "modified" counts as a removal.
                var kind = type switch { "added" => DocumentChangeType.Added, "modified" => DocumentChangeType.Modified, _ => DocumentChangeType.Removed };
                if (kind == DocumentChangeType.Removed) reg.Known.Remove(doc.Path);
                else reg.Known[doc.Path] = doc;
                changes.Add(new DocumentChange(kind, doc));
            }
        }
        // The first snapshot is delivered even when empty, so the listener learns that the
        // collection has nothing in it; later ones without changes are dropped.
        if (reg.Delivered && changes.Count == 0) return;
        reg.Delivered = true;
        // Known is copied because the next message may change it before the callback has read the
        // list.
        var snapshot = new CollectionSnapshot(reg.Collection!, changes, reg.Known.Values.ToList());
        post(() => { if (reg.IsActive) reg.OnCollection(snapshot); });
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first, so the aborted receive ends the loop instead of starting a
        // reconnect. The source is disposed only after the loop has finished, as the loop uses its
        // token.
        stop.Cancel();
        Drop();
        if (loop is not null) await loop.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        stop.Dispose();
    }
}
