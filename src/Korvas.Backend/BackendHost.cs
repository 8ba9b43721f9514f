using Korvas.Backend.Auth;
using Korvas.Backend.Documents;
using Korvas.Backend.Functions;
using Korvas.Backend.Http;
using Korvas.Backend.Live;
using Korvas.Backend.Operator;
using Korvas.Backend.Storage;
using Korvas.Backend.Telemetry;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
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
    private static readonly TimeSpan ChangeLogKept = TimeSpan.FromHours(1);
    private readonly WebApplication app;
    private readonly BackendServices services;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task pruning;
    private readonly ILogger log;
    private bool stopped;

    private BackendHost(WebApplication app, BackendServices services, IReadOnlyList<Uri> addresses, ILogger log)
    {
        this.app = app;
        this.services = services;
        this.log = log;
        Addresses = addresses;
        pruning = Task.Run(PruneLoopAsync);
    }

    /// <summary>The change log and deletion markers only serve listeners for a while; a long-running server drops the old ones.</summary>
    private async Task PruneLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(PruneEvery, stopping.Token);
                await services.Store.PruneAsync(ChangeLogKept, stopping.Token);
            }
            catch (OperationCanceledException)
            {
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

    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        var store = DatabaseAddress.Open(options.Database, options.Clock);
        try
        {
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
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.LogLevel);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        builder.Services.AddRateLimiter(o =>
        {
            o.AddPolicy(AuthEndpoints.SignInLimit, ctx =>
            {
                var address = ctx.Connection.RemoteIpAddress;
                if (options.SignInsPerMinutePerAddress <= 0 || address is null || (options.SignInLimitSparesLoopback && IPAddress.IsLoopback(address)))
                    return RateLimitPartition.GetNoLimiter("free");
                return RateLimitPartition.GetFixedWindowLimiter(address.ToString(), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.SignInsPerMinutePerAddress,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                });
            });
            o.OnRejected = (c, _) => new ValueTask(HttpJson.WriteErrorAsync(c.HttpContext, 429, "too_many", "too many new users from this address; try again in a minute"));
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.AddHostedService(sp => new RatingClaimSweeper(store, options, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Korvas.Backend")));
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Korvas.Backend");

        await store.MigrateAsync(ct);
        await store.PruneAsync(ChangeLogKept, ct);
        var tokens = new TokenCache(options.Clock);
        var hub = new ListenerHub(store, tokens, log,
            new LiveConnectionLimits(options.LiveConnectionsPerUser, options.LiveConnectionsPerAddress, options.LiveLimitSparesLoopback));
        var trigger = new NewPlayerTrigger(store, options, log);
        var services = new BackendServices(options, store, hub, trigger, new FunctionDispatcher(store, options, log), tokens);

        var requests = new RequestCounter();
        app.Use(requests.CountAsync);
        app.UseMiddleware<ErrorMiddleware>();
        app.UseStatusCodePages(async ctx =>
        {
            var status = ctx.HttpContext.Response.StatusCode;
            var reason = status == 405 ? "this address does not take that method" : "the request was refused";
            await HttpJson.WriteErrorAsync(ctx.HttpContext, status, status == 405 ? "method_not_allowed" : "refused", reason);
        });
        app.UseRateLimiter();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.MapGet("/health", (HttpContext ctx) => HttpJson.WriteAsync(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteString("status", "ok");
            w.WriteString("database", store.Kind);
            w.WriteEndObject();
        }));
        AuthEndpoints.Map(app, services);
        DocumentEndpoints.Map(app, services);
        FunctionEndpoints.Map(app, services);
        TelemetryEndpoints.Map(app, services);
        OperatorEndpoints.Map(app, services);
        app.Map("/v1/live", hub.HandleAsync);
        app.MapFallback((HttpContext ctx) => HttpJson.WriteErrorAsync(ctx, 404, "not_found", $"no such address '{ctx.Request.Path}'"));

        await hub.StartAsync(ct);
        await trigger.StartAsync();
        await app.StartAsync(ct);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => new Uri(a.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1")))
            .ToList();
        log.LogInformation("backend listening on {Urls} with {Database}", string.Join(", ", addresses), store.Kind);
        return new BackendHost(app, services, addresses, log) { Requests = requests };
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C or SIGTERM), then stops cleanly.</summary>
    public async Task WaitForShutdownAsync(CancellationToken ct = default)
    {
        await app.WaitForShutdownAsync(ct);
        await StopAsync();
    }

    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        stopping.Cancel();
        await pruning.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await services.Hub.StopAsync();
        await app.StopAsync();
        await services.NewPlayers.StopAsync();
        await app.DisposeAsync();
        await services.Store.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
