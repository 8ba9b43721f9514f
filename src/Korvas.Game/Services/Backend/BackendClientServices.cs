/*
 * Adapts one BackendClient to the game's backend interfaces: the service properties return this
 * same object, so sign-in, documents, functions and push share one client and one signed-in user.
 * Most calls go through Wrap, which swaps library exceptions for what BackendValues.Translate
 * returns, and BackendValues also converts documents and JSON on their way in or out. Listeners
 * and pushes run the other way, from the client's callbacks to the game's handlers. Dispose
 * detaches the push handler and then shuts the client down.
 */
using System.Text.Json;
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;
using Korvas.Engine;

namespace Korvas.Game.Services;

/// <summary>
/// The game's backend on the client library. The library posts every completion, snapshot and
/// push to the world's main thread, so whatever these callbacks touch is touched there.
/// </summary>
public sealed class BackendClientServices : IBackendServices, IAuthService, IDocumentStore, IFunctionsService, IRemoteConfigService,
    ITelemetryService, IPushService, IDisposable
{
    private readonly World world;
    private readonly BackendClient client;
    private bool disposed;

    /// <param name="tokenPath">Where the sign-in token is kept; null keeps it in memory only (nothing survives the run).</param>
    /// <param name="requestTimeout">How long a call may take before it fails (the library's default when null).</param>
    public BackendClientServices(World world, Uri baseAddress, string? tokenPath, TimeSpan? requestTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(baseAddress);
        this.world = world;
        BaseAddress = baseAddress;
        // Passing the world's context is what makes the client's callbacks arrive on the main
        // thread. A null timeout becomes 15 seconds here.
        client = new BackendClient(new BackendClientOptions
        {
            BaseAddress = baseAddress,
            Context = world.Context,
            TokenStore = tokenPath is null ? new MemoryTokenStore() : new FileTokenStore(tokenPath),
            RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(15),
        });
        client.PushReceived += OnPush;
    }

    /// <summary>The library itself, for the few things the game's interfaces do not cover (a "reconnect now" button).</summary>
    public BackendClient Client => client;

    public Uri BaseAddress { get; }

    /// <summary>
    /// Relative resolution replaces the last path segment unless the base ends in a slash: with a
    /// base path of /api, "health" would give /health, while /api/ gives /api/health. Hence the
    /// slash is added first.
    /// </summary>
    public Uri HealthAddress => new(BaseAddress.AbsoluteUri.EndsWith('/') ? BaseAddress : new Uri(BaseAddress.AbsoluteUri + "/"), "health");

    public IAuthService Auth => this;
    public IDocumentStore Documents => this;
    public IFunctionsService Functions => this;
    public IRemoteConfigService RemoteConfig => this;
    public ITelemetryService Telemetry => this;
    public IPushService Push => this;

    /// <summary>
    /// Looks only at the address and sends nothing. BackendInit compares the text with
    /// AvailableStatus and logs any other text as the reason. IsAbsoluteUri is tested first because
    /// Scheme throws on a relative Uri.
    /// </summary>
    public Task<string> CheckDependenciesAsync(CancellationToken cancellationToken = default) =>
        Task.FromResult(BaseAddress.IsAbsoluteUri && (BaseAddress.Scheme == Uri.UriSchemeHttp || BaseAddress.Scheme == Uri.UriSchemeHttps)
            ? BackendInit.AvailableStatus
            : $"the backend address '{BaseAddress}' is not an http or https address");

    public Task<bool> ProbeAsync(CancellationToken cancellationToken = default) => client.CheckHealthAsync();

    // ---- sign-in ----

    public string? CurrentUid => client.Uid;

    /// <summary>
    /// AuthManager accepts this outcome only when its Uid equals CurrentUid, which is read from the
    /// client at that moment.
    /// </summary>
    public async Task<SignInOutcome> SignInAsync(CancellationToken cancellationToken = default)
    {
        var r = await Wrap(client.SignInAsync());
        return new SignInOutcome(r.Uid, r.IsNewUser);
    }

    public Task SignOutAsync(CancellationToken cancellationToken = default) => Wrap(client.SignOutAsync());

    // ---- documents ----

    public async Task<DocumentData> GetAsync(string path, CancellationToken cancellationToken = default) =>
        BackendValues.ToData(await Wrap(client.GetDocumentAsync(path)));

    public Task UpdateFieldAsync(string path, string field, object? value, CancellationToken cancellationToken = default) =>
        Wrap(client.UpdateFieldAsync(path, field, BackendValues.ToField(value)));

    /// <summary>
    /// A refused listener shows up only in the log; onSnapshot is not told. Keep the returned
    /// registration, since its Remove is what stops the listener.
    /// </summary>
    public IListenerRegistration ListenDocument(string path, Action<DocumentData> onSnapshot) =>
        new Registration(client.ListenDocument(path, s => onSnapshot(BackendValues.ToData(s)), e => ListenerFailed(path, e)));

    /// <summary>
    /// ToList converts the changes once, before the handler runs, so a handler may go through them
    /// repeatedly without converting again.
    /// </summary>
    public IListenerRegistration ListenCollection(string collection, Action<CollectionSnapshotData> onSnapshot) =>
        new Registration(client.ListenCollection(collection, s => onSnapshot(new CollectionSnapshotData(s.Collection,
            s.Changes.Select(c => new CollectionChange(Kind(c.Type), BackendValues.ToData(c.Document))).ToList())),
            e => ListenerFailed(collection, e)));

    /// <summary>
    /// Any type other than Added or Modified counts as Removed, including a value the library might
    /// add later.
    /// </summary>
    private static DocumentChangeKind Kind(DocumentChangeType t) => t switch
    {
        DocumentChangeType.Added => DocumentChangeKind.Added,
        DocumentChangeType.Modified => DocumentChangeKind.Modified,
        _ => DocumentChangeKind.Removed,
    };

    /// <summary>
    /// The full name is needed because this namespace has its own BackendException, which the short
    /// name would pick.
    /// </summary>
    private void ListenerFailed(string what, Korvas.Backend.Client.BackendException e) =>
        world.Log.Write(LogLevel.Warning, $"listener of {what} refused: {e.Message}");

    private sealed class Registration(ListenerRegistration inner) : IListenerRegistration
    {
        public void Remove() => inner.Stop();
    }

    // ---- functions, configuration, telemetry ----

    public async Task<object?> CallAsync(string name, IReadOnlyDictionary<string, object?> arguments, CancellationToken cancellationToken = default)
    {
        JsonElement data = await Wrap(client.CallFunctionAsync(name, arguments));
        return BackendValues.ToPlain(data);
    }

    public async Task<RemoteConfigValues> FetchAsync(CancellationToken cancellationToken = default)
    {
        var values = await Wrap(client.GetRemoteConfigAsync());
        // The time is this device's clock once the answer has arrived, not a time from the server.
        return new RemoteConfigValues(BackendValues.ToPlain(values), DateTimeOffset.UtcNow);
    }

    public Task SendEventAsync(string eventName, CancellationToken cancellationToken = default) => Wrap(client.LogEventsAsync([eventName]));

    public Task SendErrorAsync(string report, bool fatal, CancellationToken cancellationToken = default) => Wrap(client.ReportCrashAsync(report, fatal));

    // ---- push ----

    public event Action<PushNotice>? MessageReceived;

    /// <summary>
    /// A missing title or body becomes empty text, so subscribers need no null check. With no
    /// subscriber the push is dropped.
    /// </summary>
    private void OnPush(PushMessage p) => MessageReceived?.Invoke(new PushNotice(p.Title ?? "", p.Body ?? ""));

    // ---- helpers ----

    private static async Task<T> Wrap<T>(Task<T> call)
    {
        // The pattern "is var t" matches anything, so the reference check alone decides. When
        // Translate hands back the same exception, the filter is false and it passes through
        // uncaught with its stack trace intact; otherwise the translated one is thrown.
        try { return await call; }
        catch (Exception e) when (BackendValues.Translate(e) is var t && !ReferenceEquals(t, e)) { throw t; }
    }

    private static async Task Wrap(Task call)
    {
        try { await call; }
        catch (Exception e) when (BackendValues.Translate(e) is var t && !ReferenceEquals(t, e)) { throw t; }
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before the shutdown, so a second call does nothing even if the first one threw or
        // ran out of its five seconds.
        disposed = true;
        // Detached first, so a push raised during the shutdown no longer reaches MessageReceived.
        client.PushReceived -= OnPush;
        // The live link's shutdown waits on its socket; the main thread must not block on the world's own context.
        Task.Run(() => client.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(5));
    }
}
