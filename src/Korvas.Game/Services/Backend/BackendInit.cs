using Korvas.Engine;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Services;

/// <summary>Makes the backend library ready once per run; analytics stays silent until it is.</summary>
public sealed class BackendInit : Behaviour
{
    public const string AvailableStatus = "available";

    public static BackendInit? Instance => World.Current?.Singletons.Get<BackendInit>();

    /// <summary>The backend once initialised; null before.</summary>
    public IBackendServices? App { get; private set; }

    public bool BackendReady { get; private set; }

    protected override void Awake() => World.Singletons.Set(this);

    /// <summary>Checks the library's dependencies; does nothing once <see cref="App"/> is set.</summary>
    public async Task StartBackend()
    {
        if (App is not null) return;
        var services = World.Singletons.Get<IBackendServices>();
        string status;
        if (services is null) status = "no backend is configured";
        else
        {
            try { status = await services.CheckDependenciesAsync(); }
            catch (Exception e) { status = e.Message; }
        }
        if (status != AvailableStatus || services is null)
        {
            World.Log.Write(LogLevel.Error, $"Could not resolve all backend dependencies: {status}");
            CrashReportManager.Of(World).SendError(CrashReportManager.Error.BackendFailDependency, "");
            BackendReady = false;
            return;
        }
        App = services;
        World.Singletons.Get<BackendCrashReportSink>()?.ReportUncaughtAsFatal();
        BackendReady = true;
    }
}
