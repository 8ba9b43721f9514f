using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Korvas.Backend.Contracts;

namespace Korvas.Backend.Client;

/// <summary>
/// The game's connection to its backend: sign-in, documents, functions, remote configuration,
/// telemetry over HTTP, and one WebSocket for live listeners and push messages. Every
/// completion, snapshot and push is posted to the context given in the options.
/// </summary>
public sealed class BackendClient : IAsyncDisposable
{
    private readonly BackendClientOptions options;
    private readonly HttpClient http;
    private readonly LiveChannel live;
    private string? token;

    public BackendClient(BackendClientOptions options)
    {
        this.options = options;
        var baseAddress = options.BaseAddress.AbsoluteUri.EndsWith('/') ? options.BaseAddress : new Uri(options.BaseAddress.AbsoluteUri + "/");
        this.options = new BackendClientOptions
        {
            BaseAddress = baseAddress,
            Context = options.Context,
            TokenStore = options.TokenStore,
            RequestTimeout = options.RequestTimeout,
            ReconnectMinDelay = options.ReconnectMinDelay,
            ReconnectMaxDelay = options.ReconnectMaxDelay,
        };
        http = new HttpClient { BaseAddress = baseAddress, Timeout = options.RequestTimeout };
        live = new LiveChannel(this.options, Post, p => PushReceived?.Invoke(p), c => LiveConnectionChanged?.Invoke(c));
    }

    /// <summary>The reason a server closes the live link with as it stops ("going away"): another node takes over, so the link comes back at once.</summary>
    public const string ServerShutdownReason = LiveProtocol.ServerShutdownReason;

    /// <summary>The signed-in user's id, or null before sign-in.</summary>
    public string? Uid { get; private set; }

    public bool IsLiveConnected => live.IsConnected;

    /// <summary>A push message from the server (on the context's thread).</summary>
    public event Action<PushMessage>? PushReceived;

    /// <summary>The live link came up (true) or went down (false).</summary>
    public event Action<bool>? LiveConnectionChanged;

    /// <summary>Whether a token from an earlier run is kept (the sign-in service "has a current user").</summary>
    public bool HasKeptUser => options.TokenStore.Load() is not null;

    private void Post(Action action)
    {
        if (options.Context is { } c) c.Post(_ => action(), null);
        else action();
    }

    /// <summary>Completes the returned task on the context, whatever thread finished the work.</summary>
    private Task<T> OnContext<T>(Task<T> work)
    {
        if (options.Context is null) return work;
        var done = new TaskCompletionSource<T>();
        work.ContinueWith(t => Post(() =>
        {
            if (t.IsFaulted) done.TrySetException(t.Exception!.InnerExceptions);
            else if (t.IsCanceled) done.TrySetCanceled();
            else done.TrySetResult(t.Result);
        }), TaskScheduler.Default);
        return done.Task;
    }

    private Task OnContext(Task work) => OnContext(work.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default));

    /// <summary>True when the backend answers its health address.</summary>
    public Task<bool> CheckHealthAsync() => OnContext(CheckHealthCoreAsync());

    private async Task<bool> CheckHealthCoreAsync()
    {
        try
        {
            using var r = await http.GetAsync("health");
            return r.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// Signs in with the kept token (the same user as last time), or anonymously as a new user
    /// when none is kept or the server no longer knows it.
    /// </summary>
    public Task<SignInResult> SignInAsync() => OnContext(SignInCoreAsync());

    private async Task<SignInResult> SignInCoreAsync()
    {
        var kept = options.TokenStore.Load();
        if (kept is not null)
        {
            try
            {
                using var me = await SendJsonAsync(HttpMethod.Get, "v1/auth/me", null, kept);
                return Signed(kept, me.RootElement.GetProperty("uid").GetString()!, isNew: false);
            }
            catch (BackendException e) when (e.Status == 401)
            {
                options.TokenStore.Clear();
            }
        }
        using var created = await SendJsonAsync(HttpMethod.Post, "v1/auth/anonymous", null, null);
        var fresh = created.RootElement.GetProperty("token").GetString()!;
        options.TokenStore.Save(fresh);
        return Signed(fresh, created.RootElement.GetProperty("uid").GetString()!, isNew: true);
    }

    private SignInResult Signed(string newToken, string uid, bool isNew)
    {
        token = newToken;
        Uid = uid;
        live.Start(newToken);
        return new SignInResult(uid, isNew);
    }

    /// <summary>Signs out: the server forgets the token and the client forgets it too.</summary>
    public Task SignOutAsync() => OnContext(SignOutCoreAsync());

    private async Task SignOutCoreAsync()
    {
        if (token is not null)
        {
            try { (await SendAsync(HttpMethod.Post, "v1/auth/signout", null, token))?.Dispose(); }
            catch (BackendException e) when (e.Status == 401) { }
        }
        options.TokenStore.Clear();
        token = null;
        Uid = null;
        live.Pause();
    }

    public Task<DocumentSnapshot> GetDocumentAsync(string path) => OnContext(GetDocumentCoreAsync(path));

    private async Task<DocumentSnapshot> GetDocumentCoreAsync(string path)
    {
        using var doc = await SendJsonAsync(HttpMethod.Get, "v1/documents/" + path, null, RequireToken());
        return DocumentSnapshot.Parse(doc.RootElement);
    }

    /// <summary>Sets one field of an existing document the player may write.</summary>
    public Task<DocumentSnapshot> UpdateFieldAsync(string path, string field, FieldValue value) => OnContext(UpdateFieldCoreAsync(path, field, value));

    private async Task<DocumentSnapshot> UpdateFieldCoreAsync(string path, string field, FieldValue value)
    {
        var body = JsonText.Object(w =>
        {
            w.WriteString("field", field);
            w.WritePropertyName("value");
            value.WriteTo(w);
        });
        using var doc = await SendJsonAsync(HttpMethod.Patch, "v1/documents/" + path, body, RequireToken());
        return DocumentSnapshot.Parse(doc.RootElement);
    }

    /// <summary>
    /// Calls a server function by name with named arguments (text, integers, doubles, booleans)
    /// and gives its answer's data: a map with "result" and "code", or a text.
    /// </summary>
    public Task<JsonElement> CallFunctionAsync(string name, IReadOnlyDictionary<string, object?> args) => OnContext(CallCoreAsync(name, args));

    private async Task<JsonElement> CallCoreAsync(string name, IReadOnlyDictionary<string, object?> args)
    {
        var body = JsonText.Object(w =>
        {
            w.WriteStartObject("data");
            foreach (var (k, v) in args)
            {
                switch (v)
                {
                    case null: w.WriteNull(k); break;
                    case string s: w.WriteString(k, s); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    case int i: w.WriteNumber(k, i); break;
                    case long l: w.WriteNumber(k, l); break;
                    case double d: w.WriteNumber(k, d); break;
                    case float f: w.WriteNumber(k, f); break;
                    default: throw new ArgumentException($"argument '{k}' has a type a function cannot take: {v.GetType().Name}");
                }
            }
            w.WriteEndObject();
        });
        using var answer = await SendJsonAsync(HttpMethod.Post, "v1/functions/" + Uri.EscapeDataString(name), body, RequireToken());
        return answer.RootElement.GetProperty("data").Clone();
    }

    /// <summary>The remote configuration values the server holds now.</summary>
    public Task<IReadOnlyDictionary<string, FieldValue>> GetRemoteConfigAsync() => OnContext(GetConfigCoreAsync());

    private async Task<IReadOnlyDictionary<string, FieldValue>> GetConfigCoreAsync()
    {
        using var doc = await SendJsonAsync(HttpMethod.Get, "v1/config", null, RequireToken());
        var map = new OrderedDictionary<string, FieldValue>();
        foreach (var p in doc.RootElement.GetProperty("values").EnumerateObject()) map[p.Name] = FieldValue.Parse(p.Value);
        return map;
    }

    /// <summary>The session servers by region, as the backend's operator set them (no sign-in needed).</summary>
    public Task<IReadOnlyList<SessionServerEndpoint>> GetSessionServersAsync() => OnContext(GetSessionServersCoreAsync());

    private async Task<IReadOnlyList<SessionServerEndpoint>> GetSessionServersCoreAsync()
    {
        using var doc = await SendJsonAsync(HttpMethod.Get, "v1/sessionServers", null, null);
        var list = new List<SessionServerEndpoint>();
        try
        {
            foreach (var p in doc.RootElement.GetProperty("regions").EnumerateObject())
            {
                var host = p.Value.GetProperty("host").GetString();
                var port = p.Value.GetProperty("port").GetInt32();
                if (string.IsNullOrEmpty(host) || port is < 1 or > 65535) continue;
                list.Add(new SessionServerEndpoint(p.Name, host, port));
            }
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new BackendException(200, "bad_answer", "the backend's list of session servers is not readable", e);
        }
        return list;
    }

    public Task LogEventsAsync(IEnumerable<string> names) => OnContext(PostNoAnswerAsync("v1/analytics", JsonText.Object(w =>
    {
        w.WriteStartArray("events");
        foreach (var n in names) w.WriteStringValue(n);
        w.WriteEndArray();
    })));

    public Task ReportCrashAsync(string text, bool fatal) => OnContext(PostNoAnswerAsync("v1/crashes", JsonText.Object(w =>
    {
        w.WriteStartArray("reports");
        w.WriteStartObject();
        w.WriteString("text", text);
        w.WriteBoolean("fatal", fatal);
        w.WriteEndObject();
        w.WriteEndArray();
    })));

    private async Task PostNoAnswerAsync(string path, string body) => (await SendAsync(HttpMethod.Post, path, body, RequireToken()))?.Dispose();

    /// <summary>Listens to one document: a snapshot now and after every change (Exists false when it is gone).</summary>
    public ListenerRegistration ListenDocument(string path, Action<DocumentSnapshot> onSnapshot, Action<BackendException>? onError = null) =>
        live.Add(path, null, onSnapshot, null, onError);

    /// <summary>Listens to a collection: first every document as added, then each change as it happens.</summary>
    public ListenerRegistration ListenCollection(string collection, Action<CollectionSnapshot> onSnapshot, Action<BackendException>? onError = null) =>
        live.Add(null, collection, null, onSnapshot, onError);

    /// <summary>Cuts the live link as a network failure would (tests, and a "reconnect now" button).</summary>
    public void DropLiveConnection() => live.Drop();

    private string RequireToken() => token ?? throw new InvalidOperationException("sign in first");

    private async Task<JsonDocument> SendJsonAsync(HttpMethod method, string path, string? body, string? bearer) =>
        await SendAsync(method, path, body, bearer) ?? throw new BackendException(0, "bad_answer", "the backend answered with no body");

    private async Task<JsonDocument?> SendAsync(HttpMethod method, string path, string? body, string? bearer)
    {
        using var request = new HttpRequestMessage(method, path);
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request);
        }
        catch (HttpRequestException e)
        {
            throw new BackendException(0, "unreachable", "the backend could not be reached: " + e.Message, e);
        }
        catch (TaskCanceledException e)
        {
            throw new BackendException(0, "timeout", "the backend did not answer in time", e);
        }
        using (response)
        {
            var text = await response.Content.ReadAsStringAsync();
            if (!response.IsSuccessStatusCode)
            {
                var code = "error";
                var reason = response.ReasonPhrase ?? "refused";
                try
                {
                    using var err = JsonDocument.Parse(text);
                    code = err.RootElement.GetProperty("error").GetProperty("code").GetString() ?? code;
                    reason = err.RootElement.GetProperty("error").GetProperty("reason").GetString() ?? reason;
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { }
                throw new BackendException((int)response.StatusCode, code, reason);
            }
            if (text.Length == 0) return null;
            try { return JsonDocument.Parse(text); }
            catch (JsonException e) { throw new BackendException((int)response.StatusCode, "bad_answer", "the backend's answer is not JSON", e); }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await live.DisposeAsync();
        http.Dispose();
    }
}
