/*
 * Serves the whole backend from memory with one object that is its own auth, document, function,
 * config, telemetry and push service. Tests steer it by filling Docs and setting the answer and
 * failure properties, then inspect the lists in which reads, writes, function calls and telemetry
 * are noted. Document changes go through Notify, which prepares one snapshot and posts it for each
 * active listener of that path, so the world must run before a test sees the effect. Docs is
 * guarded by a lock on itself; the other collections have none.
 */
using Korvas.Engine;
using Korvas.Game.Services;

namespace Korvas.Game.Tests.Backend;

/// <summary>
/// An in-memory backend for headless tests. Answers complete on the thread pool and listener
/// callbacks are posted to the world, as the real client does, so the tests see whether the game
/// touches its state only on the main thread.
/// </summary>
internal sealed class FakeBackend : IBackendServices, IAuthService, IDocumentStore, IFunctionsService, IRemoteConfigService, ITelemetryService, IPushService
{
    private readonly World world;
    private readonly List<Listener> listeners = new();
    private int users;

    public FakeBackend(World world, DeviceToken? device = null)
    {
        this.world = world;
        // Passing the token of an earlier fake imitates a restart on the same device; the kept uid
        // is accepted just when this fake's KnownUsers holds it too.
        Device = device ?? new DeviceToken();
        Docs["general/regions"] = new() { ["list"] = new List<object?> { Map(("eu", "Europe")) } };
        Docs["general/general"] = new() { ["last_online_version_android"] = 4L };
    }

    /// <summary>What the device keeps between runs: the token (here simply the user id).</summary>
    public sealed class DeviceToken
    {
        public string? Uid;
    }

    public DeviceToken Device { get; }
    public Uri BaseAddress { get; init; } = new("http://backend.test/");
    public Dictionary<string, Dictionary<string, object?>> Docs { get; } = new();
    public HashSet<string> KnownUsers { get; } = new();
    public List<string> Reads { get; } = new();
    public List<(string Path, string Field, object? Value)> Updates { get; } = new();
    public List<(string Name, IReadOnlyDictionary<string, object?> Args)> Calls { get; } = new();
    public List<string> Events { get; } = new();
    public List<(string Report, bool Fatal)> Errors { get; } = new();
    public int SignIns { get; private set; }
    public int SignOuts { get; private set; }

    public string DependencyStatus { get; set; } = BackendInit.AvailableStatus;
    public bool ProbeAnswers { get; set; } = true;
    public List<Uri> Probes { get; } = new();
    public Exception? SignInFailure { get; set; }
    public Func<string, Exception?>? ReadFailure { get; set; }
    /// <summary>An exception for a field write (by path and field), or null to let it through.</summary>
    public Func<string, string, Exception?>? UpdateFailure { get; set; }
    public Func<string, IReadOnlyDictionary<string, object?>, object?> FunctionAnswer { get; set; } = (_, _) => Map(("result", true));
    public Dictionary<string, object?> Config { get; } = new();
    public bool ConfigFails { get; set; }

    /// <summary>What the server does for a new user; by default it creates his documents at once, "uid" last.</summary>
    public Action<string>? OnNewUser { get; set; }

    public int ActiveListeners(string path) => listeners.Count(l => l.Active && l.Path == path);

    IAuthService IBackendServices.Auth => this;
    IDocumentStore IBackendServices.Documents => this;
    IFunctionsService IBackendServices.Functions => this;
    IRemoteConfigService IBackendServices.RemoteConfig => this;
    ITelemetryService IBackendServices.Telemetry => this;
    IPushService IBackendServices.Push => this;

    public static IReadOnlyDictionary<string, object?> Map(params (string Key, object? Value)[] entries)
    {
        // Keeps the entries in the order given, which the tests of argument order and region order
        // rely on; a repeated key keeps its place and takes the later value.
        var m = new OrderedDictionary<string, object?>();
        foreach (var (k, v) in entries) m[k] = v;
        return m;
    }

    private static Task<T> OffThread<T>(Func<T> f) => Task.Run(f);

    // ---- library ----

    public Task<string> CheckDependenciesAsync(CancellationToken cancellationToken = default) => OffThread(() => DependencyStatus);

    public Uri HealthAddress => new(BaseAddress, "health");

    public Task<bool> ProbeAsync(CancellationToken cancellationToken = default)
    {
        Probes.Add(HealthAddress);
        return OffThread(() => ProbeAnswers);
    }

    // ---- auth ----

    public string? CurrentUid { get; private set; }

    public Task<SignInOutcome> SignInAsync(CancellationToken cancellationToken = default)
    {
        SignIns++;
        return OffThread(() =>
        {
            if (SignInFailure is { } e) throw e;
            lock (Docs)
            {
                // A returning user needs both the token on the device and a known account;
                // otherwise a new user is made and the token replaced.
                if (Device.Uid is { } kept && KnownUsers.Contains(kept))
                {
                    CurrentUid = kept;
                    return new SignInOutcome(kept, false);
                }
                var uid = "user" + (++users) + "-" + Guid.NewGuid().ToString("N")[..6];
                KnownUsers.Add(uid);
                Device.Uid = uid;
                CurrentUid = uid;
                // Posted, so sign-in may complete before the player's documents exist, and the
                // game has to cope with the gap. The hook is looked up when the post runs, not at
                // sign-in.
                world.Post(() => { if (OnNewUser is { } hook) hook(uid); else CreatePlayer(uid); });
                return new SignInOutcome(uid, true);
            }
        });
    }

    public Task SignOutAsync(CancellationToken cancellationToken = default)
    {
        SignOuts++;
        return OffThread(() =>
        {
            // Forgetting the token makes the next sign-in create a new user; the old account and
            // its documents stay.
            Device.Uid = null;
            CurrentUid = null;
            return true;
        });
    }

    /// <summary>The new-player trigger: profile, gold, soldiers, then "uid" on the root document.</summary>
    public void CreatePlayer(string uid, int gold = 100)
    {
        SetDocument($"users/{uid}/public/public", ("name", "Player"), ("soldier_color", "blue"), ("level", 1L), ("rating_fights", 0L), ("rating_win_fights", 0L));
        SetDocument($"users/{uid}/private/gold", ("gold", (long)gold));
        SetDocument($"users/{uid}/private/soldiers", ("Rome_Swordsman", 3L));
        // Written last, so whoever sees uid here finds the other three documents in place.
        SetDocument($"users/{uid}", ("uid", uid));
    }

    // ---- documents ----

    public void SetDocument(string path, params (string Key, object? Value)[] fields)
    {
        var doc = new Dictionary<string, object?>();
        foreach (var (k, v) in fields) doc[k] = v;
        lock (Docs) Docs[path] = doc;
        Notify(path);
    }

    public void SetField(string path, string field, object? value)
    {
        // The document must exist already; a missing path throws KeyNotFoundException.
        lock (Docs) Docs[path][field] = value;
        Notify(path);
    }

    private DocumentData Read(string path)
    {
        // Copies the fields under the lock, so a snapshot already handed out does not change when
        // a field is set later.
        lock (Docs)
            return Docs.TryGetValue(path, out var d)
                ? new DocumentData(path, true, Map(d.Select(kv => (kv.Key, kv.Value)).ToArray()))
                : DocumentData.Missing(path);
    }

    public Task<DocumentData> GetAsync(string path, CancellationToken cancellationToken = default)
    {
        // Noted before the answer, so failed reads are listed too, in the order of the calls.
        Reads.Add(path);
        return OffThread(() =>
        {
            if (ReadFailure?.Invoke(path) is { } e) throw e;
            return Read(path);
        });
    }

    public Task UpdateFieldAsync(string path, string field, object? value, CancellationToken cancellationToken = default)
    {
        Updates.Add((path, field, value));
        return OffThread(() =>
        {
            // The hook runs before the document is touched, so a refused write leaves the stored
            // value as it was.
            if (UpdateFailure?.Invoke(path, field) is { } e) throw e;
            lock (Docs)
            {
                if (!Docs.TryGetValue(path, out var d)) throw new BackendException(BackendErrorKind.Refused, "no such document");
                d[field] = value;
            }
            // Notify walks the unlocked listener list, so it is posted to the world rather than
            // run on the pool thread. The write's task can therefore complete before a listener
            // hears of the change.
            world.Post(() => Notify(path));
            return true;
        });
    }

    private sealed class Listener : IListenerRegistration
    {
        public required string Path;
        public Action<DocumentData>? OnDocument;
        public Action<CollectionSnapshotData>? OnCollection;
        public bool Active = true;
        /// <summary>
        /// The entry stays in the list; callbacks test Active when they run, so a snapshot posted
        /// before Remove is dropped.
        /// </summary>
        public void Remove() => Active = false;
    }

    public IListenerRegistration ListenDocument(string path, Action<DocumentData> onSnapshot)
    {
        var l = new Listener { Path = path, OnDocument = onSnapshot };
        listeners.Add(l);
        // The first snapshot holds the document as it is at registration, even if it changes
        // before the post runs.
        var now = Read(path);
        if (!LiveDown) world.Post(() => { if (l.Active) onSnapshot(now); });
        return l;
    }

    public IListenerRegistration ListenCollection(string collection, Action<CollectionSnapshotData> onSnapshot)
    {
        var l = new Listener { Path = collection, OnCollection = onSnapshot };
        listeners.Add(l);
        List<CollectionChange> all;
        // Takes the documents directly inside a top-level collection: for fights, the key
        // fights/f1 passes and fights/f1/moves/m1 does not, having three slashes. ToList finishes
        // the query while the lock is held.
        lock (Docs)
            all = Docs.Keys.Where(k => k.StartsWith(collection + "/", StringComparison.Ordinal) && k.Count(c => c == '/') == 1)
                .Select(k => new CollectionChange(DocumentChangeKind.Added, Read(k))).ToList();
        world.Post(() => { if (l.Active) onSnapshot(new CollectionSnapshotData(collection, all)); });
        return l;
    }

    /// <summary>The live link is down: listeners hear nothing.</summary>
    public bool LiveDown { get; set; }

    private void Notify(string path)
    {
        if (LiveDown) return;
        // The listeners of the path share this one snapshot, read now and not when their callbacks
        // run.
        var now = Read(path);
        foreach (var l in listeners.ToArray())
        {
            // Collection listeners are passed over here, so the snapshot posted at registration is
            // the one they get.
            if (l.OnDocument is not null && l.Path == path) world.Post(() => { if (l.Active) l.OnDocument(now); });
        }
    }

    // ---- functions, config, telemetry, push ----

    public Task<object?> CallAsync(string name, IReadOnlyDictionary<string, object?> arguments, CancellationToken cancellationToken = default)
    {
        Calls.Add((name, arguments));
        return OffThread(() => FunctionAnswer(name, arguments));
    }

    /// <summary>
    /// The settings are copied, so later edits to Config do not alter values already fetched; the
    /// fixed time keeps results repeatable.
    /// </summary>
    public Task<RemoteConfigValues> FetchAsync(CancellationToken cancellationToken = default) => OffThread(() =>
        ConfigFails ? throw new BackendException(BackendErrorKind.Unavailable, "offline")
            : new RemoteConfigValues(new Dictionary<string, object?>(Config), DateTimeOffset.UnixEpoch));

    public Task SendEventAsync(string eventName, CancellationToken cancellationToken = default)
    {
        Events.Add(eventName);
        return Task.CompletedTask;
    }

    public Task SendErrorAsync(string report, bool fatal, CancellationToken cancellationToken = default)
    {
        Errors.Add((report, fatal));
        return Task.CompletedTask;
    }

    public event Action<PushNotice>? MessageReceived;

    /// <summary>
    /// Subscribers are looked up when the post runs, and without one the notice is lost.
    /// </summary>
    public void SendPush(string title, string body) => world.Post(() => MessageReceived?.Invoke(new PushNotice(title, body)));
}
