namespace Korvas.Game.Services;

/// <summary>
/// The backend as the game sees it. The real one wraps the backend client library; tests give
/// their own. Completions may arrive on any thread: awaits resume on the world that awaited, and
/// listener and push callbacks are posted to the world's main thread by the implementation.
/// </summary>
public interface IBackendServices
{
    /// <summary>The address the backend answers on .</summary>
    Uri BaseAddress { get; }

    IAuthService Auth { get; }
    IDocumentStore Documents { get; }
    IFunctionsService Functions { get; }
    IRemoteConfigService RemoteConfig { get; }
    ITelemetryService Telemetry { get; }
    IPushService Push { get; }

    /// <summary>Checks that the library can work (a usable address, its parts in place); "available" when it can.</summary>
    Task<string> CheckDependenciesAsync(CancellationToken cancellationToken = default);

    /// <summary>The address the connection check requests: the backend's own health address.</summary>
    Uri HealthAddress { get; }

    /// <summary>Requests the health address; true when it answered without error.</summary>
    Task<bool> ProbeAsync(CancellationToken cancellationToken = default);
}
