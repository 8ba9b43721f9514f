/*
 * Runs a BackendHost inside the test process and talks to it over loopback HTTP. StartAsync picks
 * the database by kind, builds the instance and starts the host. The first start, each restart and
 * second nodes all take their settings from Options, so they share one database, operator key and
 * clock. The senders turn responses into an ApiAnswer with status and JSON, without throwing on
 * error statuses. The explicit ISoakTarget members let a soak run drive the same backend through
 * restarts and clock moves. DisposeAsync must come last, as it removes the database.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Korvas.Backend;
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;
using Korvas.Backend.Functions;
using Korvas.Backend.Storage;

namespace Korvas.Testing;

/// <summary>
/// A real backend on 127.0.0.1 with a database of its own (a temporary SQLite file or a fresh
/// PostgreSQL database), a hand-moved clock, and raw HTTP helpers.
/// </summary>
public sealed class TestBackend : IAsyncDisposable, ISoakTarget
{
    public const string OperatorKey = "test-operator-key-not-for-production";

    private readonly string? tempDir;
    private readonly string? postgres;

    private TestBackend(string database, string? tempDir, string? postgres, ManualClock clock, Action<BackendOptions>? configure)
    {
        Database = database;
        this.tempDir = tempDir;
        this.postgres = postgres;
        Clock = clock;
        Configure = configure;
        Http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }

    public string Database { get; }

    public ManualClock Clock { get; }

    public Action<BackendOptions>? Configure { get; }

    /// <summary>
    /// Null until StartHostAsync has run, which StartAsync awaits before it hands out the instance.
    /// RestartAsync replaces it, so read Host and its Store afresh after a restart instead of
    /// keeping them.
    /// </summary>
    public BackendHost Host { get; private set; } = null!;

    public HttpClient Http { get; }

    public Uri BaseAddress => Host.BaseAddress;

    /// <summary>
    /// Any kind other than "sqlite" selects PostgreSQL. Just one of dir and pg ends up non-null,
    /// and DisposeAsync goes by that to know what to remove.
    /// </summary>
    public static async Task<TestBackend> StartAsync(string kind, Action<BackendOptions>? configure = null)
    {
        string database;
        string? dir = null, pg = null;
        if (kind == "sqlite")
        {
            dir = Path.Combine(Path.GetTempPath(), "korvas-test-" + Guid.NewGuid().ToString("N"));
            database = "sqlite:" + Path.Combine(dir, "backend.db");
        }
        else
        {
            pg = await Databases.CreatePostgresAsync();
            database = "postgres:" + pg;
        }
        var b = new TestBackend(database, dir, pg, new ManualClock(), configure);
        // Port 0 lets the system pick a free port, so tests can run side by side; the real port is
        // read back from Host.BaseAddress.
        await b.StartHostAsync("http://127.0.0.1:0");
        return b;
    }

    private BackendOptions Options(string urls)
    {
        var o = new BackendOptions
        {
            Urls = urls,
            Database = Database,
            OperatorKey = OperatorKey,
            Clock = Clock,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        // Runs last, so a test can override the values set above. It runs again for a restart, a
        // second node and CallOnStoreAsync, so the callback must bear being called repeatedly.
        Configure?.Invoke(o);
        return o;
    }

    private async Task StartHostAsync(string urls)
    {
        Host = await BackendHost.StartAsync(Options(urls));
        // HttpClient refuses a new BaseAddress once it has sent a request, so it is set on the
        // first start only. It stays right because RestartAsync asks for the same port.
        Http.BaseAddress ??= Host.BaseAddress;
    }

    /// <summary>A second server node on the same database (PostgreSQL), on its own port.</summary>
    public Task<BackendHost> StartSecondNodeAsync() => BackendHost.StartAsync(Options("http://127.0.0.1:0"));

    /// <summary>Stops the server and starts it again on the same port and database.</summary>
    public async Task RestartAsync(Func<IBackendStore, Task>? whileDown = null)
    {
        var url = Host.BaseAddress.GetLeftPart(UriPartial.Authority);
        await Host.StopAsync();
        if (whileDown is not null)
        {
            // Opened only after this host has stopped, and disposed at the end of the block, so
            // the callback's store is closed before the server opens the database again.
            await using var store = DatabaseAddress.Open(Database, Clock);
            await whileDown(store);
        }
        await StartHostAsync(url);
    }

    /// <summary>Calls a function straight on a store, as the server would for <paramref name="uid"/>.</summary>
    public async Task<FunctionAnswer> CallOnStoreAsync(IBackendStore store, string uid, string function, object args)
    {
        var json = System.Text.Json.JsonSerializer.SerializeToElement(args);
        // Only the clock and the test's own configuration are set here; the rest keeps its
        // defaults. No HTTP or token is involved, so uid is taken as given.
        var options = new BackendOptions { Clock = Clock };
        Configure?.Invoke(options);
        return await new FunctionDispatcher(store, options).CallAsync(function, uid, new FunctionArgs(json), default);
    }

    /// <summary>
    /// Static, with the client passed in, so that TestPlayer can share it. A null bearer sends no
    /// Authorization header, and a null body sends no content.
    /// </summary>
    public static async Task<ApiAnswer> SendAsync(HttpClient http, HttpMethod method, string path, string? body, string? bearer)
    {
        using var request = new HttpRequestMessage(method, path);
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body becomes a default JsonElement of kind Undefined, on which GetProperty
        // throws, so check the status first. Text that is not JSON makes Parse throw, and the
        // caller then gets no status.
        var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return new ApiAnswer((int)response.StatusCode, json);
    }

    public Task<ApiAnswer> SendAsync(HttpMethod method, string path, string? body = null, string? bearer = null) =>
        SendAsync(Http, method, path, body, bearer);

    /// <summary>
    /// Authenticates by header instead of bearer token; passing another key lets a test see how the
    /// server answers it. SendRequestAsync disposes the request.
    /// </summary>
    public Task<ApiAnswer> OperatorAsync(HttpMethod method, string path, string? body = null, string key = OperatorKey)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Add("X-Operator-Key", key);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return SendRequestAsync(request);
    }

    /// <summary>An operator's write of a whole general document (or the castle layout).</summary>
    public Task<ApiAnswer> OperatorPutAsync(string path, params (string Field, FieldValue Value)[] fields)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output and flushes on dispose, so its block must close before ms
        // is read. One field "a" gives {"fields":{"a":...}}.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartObject("fields");
            foreach (var (field, value) in fields)
            {
                w.WritePropertyName(field);
                value.WriteTo(w);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return OperatorAsync(HttpMethod.Put, "v1/operator/documents/" + path, Encoding.UTF8.GetString(ms.ToArray()));
    }

    private async Task<ApiAnswer> SendRequestAsync(HttpRequestMessage request)
    {
        using (request)
        using (var response = await Http.SendAsync(request))
        {
            var text = await response.Content.ReadAsStringAsync();
            return new ApiAnswer((int)response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
        }
    }

    /// <summary>Signs a new player in and waits until the server has created his documents.</summary>
    public async Task<TestPlayer> NewPlayerAsync()
    {
        var a = await SendAsync(HttpMethod.Post, "v1/auth/anonymous");
        Assert.Equal(201, a.Status);
        var p = new TestPlayer(Http, a.Body.GetProperty("uid").GetString()!, a.Body.GetProperty("token").GetString()!);
        // Polls every 5 ms for up to 20 seconds. GetAsync asserts status 200, so any other status
        // fails the test at once; the wait is for the uid field to appear in a successful answer.
        await Pump.UntilAsync(async () => (await p.GetAsync($"users/{p.Uid}")).Get("uid") is not null, 20, () => "the new player's documents were not created", 5);
        return p;
    }

    public Task<GoldAudit> AuditAsync() => Host.Store.ReadAsync(r => r.AuditGoldAsync());

    async Task<GoldSoak.Player> ISoakTarget.NewSoakPlayerAsync()
    {
        var p = await NewPlayerAsync();
        return new GoldSoak.Player(p.Uid, p.Token);
    }

    Task ISoakTarget.DisruptAsync() => RestartAsync();

    bool ISoakTarget.MovesClock => true;

    void ISoakTarget.AdvanceClock(TimeSpan by) => Clock.Advance(by);

    Task<DateTimeOffset> ISoakTarget.CloseClaimWindowAsync()
    {
        // Steps one second past the grace time the running host uses: with a grace of 60 seconds,
        // the returned time is 61 seconds after the clock's earlier reading.
        Clock.Advance(Host.Options.ClaimGraceTime + TimeSpan.FromSeconds(1));
        return Task.FromResult(Clock.GetUtcNow());
    }

    Task<IReadOnlyList<string>> ISoakTarget.DueClaimsAsync(DateTimeOffset claimedBefore) => Host.Store.ReadAsync(r => r.DueClaimsAsync(claimedBefore, 1000));

    public async ValueTask DisposeAsync()
    {
        // The host stops first, since a database still in use may refuse to be dropped or deleted.
        // Hosts from StartSecondNodeAsync are not stopped here; their caller must do it. Players
        // share Http and cannot send after this.
        await Host.StopAsync();
        Http.Dispose();
        if (postgres is not null) await Databases.DropPostgresAsync(postgres);
        // An IOException leaves the directory behind instead of failing a test that has otherwise
        // finished.
        if (tempDir is not null)
            try { Directory.Delete(tempDir, true); } catch (IOException) { }
    }
}
