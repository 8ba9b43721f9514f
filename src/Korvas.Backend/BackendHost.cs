/*
 * Builds, runs and stops one backend server. The public StartAsync opens the store and hands it to
 * the private overload, which migrates it, assembles logging, limits, middleware and endpoints,
 * then starts the hub, the new-player trigger and Kestrel before it constructs the host object.
 * The constructor launches a background loop that prunes the store until StopAsync cancels it. One
 * DrainState is shared by the request pipeline and the host, so what DrainAndStopAsync sets shows
 * in /health at once. DrainAndStopAsync, WaitForShutdownAsync and DisposeAsync all end in
 * StopAsync, which disposes the store last because the other parts use it.
 */
using Korvas.Backend.Auth;
using Korvas.Backend.Documents;
using Korvas.Backend.Functions;
using Korvas.Backend.Http;
using Korvas.Backend.Live;
using Korvas.Backend.Operator;
using Korvas.Backend.Storage;
using Korvas.Backend.Telemetry;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Korvas.Backend;

/// <summary>
/// One running backend server: Kestrel, the store, the live listeners and the new-player trigger.
/// Started standalone by Korvas.Server or embedded in the game on loopback.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private static readonly TimeSpan PruneEvery = TimeSpan.FromMinutes(10);
    /// <summary>
    /// Used for the prune at startup and for the periodic one. With a prune each ten minutes, an
    /// entry can reach about 70 minutes of age before it goes.
    /// </summary>
    private static readonly TimeSpan ChangeLogKept = TimeSpan.FromHours(1);
    private readonly WebApplication app;
    private readonly BackendServices services;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task pruning;
    private readonly ILogger log;
    private readonly BackendMetrics metrics;
    private readonly DrainState draining;
    /// <summary>
    /// Set before the first await of StopAsync, so a repeated stop, such as DisposeAsync after an
    /// explicit StopAsync, does nothing.
    /// </summary>
    private bool stopped;

    private BackendHost(WebApplication app, BackendServices services, IReadOnlyList<Uri> addresses, ILogger log, BackendMetrics metrics, DrainState draining)
    {
        this.app = app;
        this.services = services;
        this.log = log;
        this.metrics = metrics;
        this.draining = draining;
        Addresses = addresses;
        // Started last, since the loop reads services and log. The task is kept so that StopAsync
        // can wait for it before the store is disposed.
        pruning = Task.Run(PruneLoopAsync);
    }

    /// <summary>The change log and deletion markers only serve listeners for a while; a long-running server drops the old ones.</summary>
    private async Task PruneLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                // The wait comes first because startup has just pruned. It also spaces out
                // retries: after a failure the next attempt is a full PruneEvery later.
                await Task.Delay(PruneEvery, stopping.Token);
                await services.Store.PruneAsync(ChangeLogKept, stopping.Token);
            }
            catch (OperationCanceledException)
            {
                // Cancelling the token interrupts either the wait or a prune under way, and both
                // end the loop here; other exceptions are logged below and the loop goes on.
                break;
            }
            catch (Exception e)
            {
                log.LogWarning(e, "pruning the change log failed; it is tried again later");
            }
        }
    }

    /// <summary>The addresses Kestrel listens on, with the real port when 0 was asked for.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The first address: what a client on this machine connects to.</summary>
    public Uri BaseAddress => Addresses[0];

    /// <summary>
    /// Owned by the host: StopAsync disposes it, so callers must neither dispose it nor use it
    /// after the stop.
    /// </summary>
    public IBackendStore Store => services.Store;

    public BackendOptions Options => services.Options;

    /// <summary>Live WebSocket clients on this node.</summary>
    public int LiveClients => services.Hub.SessionCount;

    /// <summary>Requests begun and finished.</summary>
    public RequestCounter Requests { get; private init; } = new();

    /// <summary>The live sockets' caps and how many each turned away.</summary>
    public LiveConnectionLimits LiveLimits => services.Hub.Limits;

    /// <summary>Hosts the backend inside the game: loopback, SQLite in <paramref name="dataDir"/>, quiet logs.</summary>
    public static Task<BackendHost> StartEmbeddedAsync(string dataDir, CancellationToken ct = default) =>
        StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            Database = "sqlite:" + Path.Combine(dataDir, "backend.db"),
            LogLevel = LogLevel.Warning,
        }, ct);

    /// <summary>
    /// Owns the store until a host exists. A failed start disposes it here; after a successful one
    /// the returned host does so in StopAsync.
    /// </summary>
    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        var store = DatabaseAddress.Open(options.Database, options.Clock);
        try
        {
            // The await matters: returning the bare task would leave the try block before an
            // asynchronous failure, and the store would stay open.
            return await StartAsync(options, store, ct);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    private static async Task<BackendHost> StartAsync(BackendOptions options, IBackendStore store, CancellationToken ct)
    {
        // Before anything listens: a schema this server cannot serve stops it here.
        await store.MigrateAsync(ct);
        await store.PruneAsync(ChangeLogKept, ct);
        // Without a registry from the options, each host gets its own, so several hosts in one
        // process do not add to each other's numbers.
        var metrics = new BackendMetrics(options.MetricsRegistry ?? Prometheus.Metrics.NewCustomRegistry());
        var draining = new DrainState();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        if (options.JsonLogs)
            builder.Logging.AddJsonConsole(o =>
            {
                o.IncludeScopes = true;
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.LogLevel);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        // Added after the two Microsoft filters on purpose: the longest matching category prefix
        // wins, and among equal ones the last added. An entry for "Microsoft.AspNetCore" at Debug
        // therefore replaces the Warning above.
        foreach (var (category, level) in options.LogLevels) builder.Logging.AddFilter(category, level);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        // Registered after the builder's own lifetime, so this is the one the host resolves, and
        // the default console handling of Ctrl+C and SIGTERM is not started.
        if (!options.HandleStopSignals) builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        // Decides both the options here and whether the middleware is added below. With neither
        // list filled, forwarded headers are ignored and the caller's address is that of the
        // connection.
        var behindProxies = options.TrustedProxies.Count > 0 || options.TrustedNetworks.Count > 0;
        if (behindProxies)
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                // The framework's defaults accept loopback as a proxy; clearing both lists leaves
                // just the configured addresses and networks.
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var p in options.TrustedProxies) o.KnownProxies.Add(p);
                foreach (var n in options.TrustedNetworks) o.KnownIPNetworks.Add(n);
            });
        // The limiter, the hub and the endpoints share this one cache, so a token forgotten on
        // sign-out is gone for all of them.
        var tokens = new TokenCache(options.Clock);
        builder.Services.AddRateLimiter(o => RequestLimits.Configure(o, options, tokens, metrics));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = options.ShutdownTimeout);
        // Runs between app.StartAsync and app.StopAsync and uses the store, so the store must
        // outlive the app.
        builder.Services.AddHostedService(sp => new RatingClaimSweeper(store, options, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Korvas.Backend"), metrics));
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Korvas.Backend");

        var hub = new ListenerHub(store, tokens, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Korvas.Backend.Live"),
            new LiveConnectionLimits(options.LiveConnectionsPerUser, options.LiveConnectionsPerAddress, options.LiveLimitSparesLoopback), metrics, options.MaxLiveConnections);
        var trigger = new NewPlayerTrigger(store, options, log);
        var services = new BackendServices(options, store, hub, trigger, new FunctionDispatcher(store, options, log, metrics), tokens);
        ObserveStore(store, metrics, hub);

        var requests = new RequestCounter();
        // Middleware runs in the order added. Counting comes first, so requests refused further in
        // are counted too; forwarded headers are applied before the metrics and the rate limiter,
        // which then see the real caller's address.
        app.Use(requests.CountAsync);
        if (behindProxies) app.UseForwardedHeaders();
        app.Use((ctx, next) => RequestMetrics.InvokeAsync(ctx, next, metrics, draining));
        app.UseMiddleware<ErrorMiddleware>();
        // Gives a JSON body to error responses that left theirs empty; one that already has a body
        // passes unchanged. It is added before the rate limiter so that the limiter's refusals
        // pass back through it.
        app.UseStatusCodePages(async ctx =>
        {
            var status = ctx.HttpContext.Response.StatusCode;
            var reason = status == 405 ? "this address does not take that method" : "the request was refused";
            await HttpJson.WriteErrorAsync(ctx.HttpContext, status, status == 405 ? "method_not_allowed" : "refused", reason);
        });
        app.UseRateLimiter();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        // Read on each call, so the answer turns to 503 as soon as draining begins. Rate limiting
        // is off here, or a balancer's frequent probes could be refused and a working node taken
        // out.
        app.MapGet("/health", (HttpContext ctx) => HttpJson.WriteAsync(ctx, draining.IsDraining ? 503 : 200, w =>
        {
            w.WriteStartObject();
            w.WriteString("status", draining.IsDraining ? "stopping" : "ok");
            w.WriteString("database", store.Kind);
            w.WriteEndObject();
        })).DisableRateLimiting();
        app.MapGet("/v1/sessionServers", (HttpContext ctx) => HttpJson.WriteAsync(ctx, 200, w =>
        {
            // An address without a host is the session server beside this backend: the client reaches it by the name it used here.
            var host = ctx.Request.Host.Host.Trim('[', ']');
            w.WriteStartObject();
            w.WriteStartObject("regions");
            foreach (var a in options.SessionServers)
            {
                w.WriteStartObject(a.Region);
                // An empty Host falls back to the name from this request's Host header. IPv6
                // brackets were trimmed above, so "[::1]" is sent as "::1".
                w.WriteString("host", a.Host.Length > 0 ? a.Host : host);
                w.WriteNumber("port", a.Port);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }));
        AuthEndpoints.Map(app, services);
        DocumentEndpoints.Map(app, services);
        FunctionEndpoints.Map(app, services);
        TelemetryEndpoints.Map(app, services);
        OperatorEndpoints.Map(app, services);
        app.Map("/v1/live", hub.HandleAsync);
        // The default fallback pattern skips paths whose last segment looks like a file name:
        // "/a.txt" gets an empty 404, which the status code pages above fill with "refused"
        // instead of "not_found".
        app.MapFallback((HttpContext ctx) => HttpJson.WriteErrorAsync(ctx, 404, "not_found", $"no such address '{ctx.Request.Path}'"));

        // The hub and the trigger start before Kestrel, so the first request already finds them
        // running.
        await hub.StartAsync(ct);
        await trigger.StartAsync();
        await app.StartAsync(ct);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => new Uri(a.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1")))
            .ToList();
        log.LogInformation("backend listening on {Urls} with {Database}", string.Join(", ", addresses), store.Kind);
        return new BackendHost(app, services, addresses, log, metrics, draining) { Requests = requests };
    }

    /// <summary>Gauges read when scraped, and the committed gold movements counted as they commit.</summary>
    private static void ObserveStore(IBackendStore store, BackendMetrics metrics, ListenerHub hub)
    {
        long retriesSeen = 0;
        if (store is SqlBackendStore sql)
        {
            sql.LedgerCommitted = metrics.OnLedger;
            metrics.DbPoolSize.Set(sql.PoolSize);
        }
        metrics.Registry.AddBeforeCollectCallback(() =>
        {
            metrics.LiveSessions.Set(hub.SessionCount);
            metrics.LiveListeners.Set(hub.ListenerCount);
            // IncTo raises the counter to the hub's running total, so scraping repeatedly does not
            // count a refusal twice.
            metrics.Refusals.WithLabels("live_per_user").IncTo(hub.Limits.RefusedForUser);
            metrics.Refusals.WithLabels("live_per_address").IncTo(hub.Limits.RefusedForAddress);
            if (store is SqlBackendStore s)
            {
                metrics.DbConnectionsInUse.Set(s.ConnectionsInUse);
                var retries = s.Retries;
                // Turns the store's running total into an increase. With 5 seen before and 8 now,
                // Exchange stores 8 and returns 5, so 3 is added; the next scrape at 8 adds 0. Max
                // guards against overlapping scrapes that swap out of order, since a counter
                // refuses a negative increase.
                metrics.DbRetries.Inc(Math.Max(0, retries - Interlocked.Exchange(ref retriesSeen, retries)));
            }
        });
    }

    /// <summary>The numbers of this node (the server serves them on its metrics port).</summary>
    public BackendMetrics Metrics => metrics;

    /// <summary>True once the node has begun to stop.</summary>
    public bool IsDraining => draining.IsDraining;

    /// <summary>
    /// Stops the way a node in a load-balanced group should: health answers 503 and new live
    /// connections are refused while the node keeps serving for <see cref="BackendOptions.DrainTime"/>
    /// (the balancer notices and sends new work elsewhere); then live sockets close with a reason the
    /// client reconnects on, Kestrel stops taking connections and the calls in flight finish (for at
    /// most <see cref="BackendOptions.ShutdownTimeout"/>).
    /// </summary>
    public async Task DrainAndStopAsync()
    {
        if (stopped) return;
        // Health must fail before the wait below, as the balancer needs that time to notice.
        draining.Begin();
        services.Hub.RefuseNew();
        metrics.Draining.Set(1);
        log.LogInformation("stopping: new work goes to other nodes for {Drain} s, then {InFlight} calls in flight get up to {Timeout} s",
            Options.DrainTime.TotalSeconds, (long)metrics.InFlight.Value, Options.ShutdownTimeout.TotalSeconds);
        if (Options.DrainTime > TimeSpan.Zero) await Task.Delay(Options.DrainTime);
        // Taken before the sockets close, because afterwards the count would no longer tell how
        // many there were.
        var live = services.Hub.SessionCount;
        // Closing gets at most two seconds, or less when ShutdownTimeout is shorter: 5 s gives 2,
        // 1 s gives 1.
        await services.Hub.CloseAllAsync(TimeSpan.FromSeconds(Math.Min(2, Options.ShutdownTimeout.TotalSeconds)));
        await StopAsync();
        log.LogInformation("stopped: {Live} live connections told to reconnect elsewhere", live);
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C or SIGTERM), then stops cleanly.</summary>
    public async Task WaitForShutdownAsync(CancellationToken ct = default)
    {
        // Returns once the web app itself has stopped; cancelling ct asks for that stop too.
        // StopAsync then ends what the app does not own: the prune loop, the hub, the trigger and
        // the store.
        await app.WaitForShutdownAsync(ct);
        await StopAsync();
    }

    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        stopping.Cancel();
        // Waits for the loop to finish so that no prune touches a disposed store; SuppressThrowing
        // keeps a failed loop from cutting the shutdown short.
        await pruning.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        // Before the app, because an open socket is a request in flight that app.StopAsync would
        // wait for, up to ShutdownTimeout.
        await services.Hub.StopAsync();
        await app.StopAsync();
        await services.NewPlayers.StopAsync();
        await app.DisposeAsync();
        await services.Store.DisposeAsync();
    }

    /// <summary>
    /// Stops without draining; call DrainAndStopAsync first where a balancer needs time to react.
    /// </summary>
    public ValueTask DisposeAsync() => new(StopAsync());
}
