using System.Collections;
using Korvas.Engine;
using Korvas.Engine.Platform;

namespace Korvas.Game.Services;

/// <summary>
/// The connection check before start-up. The probe address is the backend's own health address,
/// so "connected" means "the game's server answers", not merely "some network is up".
/// </summary>
public sealed class NetworkConnection : Behaviour
{
    public static NetworkConnection? Instance => World.Current?.Singletons.Get<NetworkConnection>();

    /// <summary>What is requested to prove the server is reachable: the configured backend's health address.</summary>
    public Uri? ProbeAddress => World.Singletons.Get<IBackendServices>()?.HealthAddress;

    /// <summary>
    /// The backend runs on this machine (loopback): the machine's network interfaces do not matter,
    /// only whether the probe answers.
    /// </summary>
    public bool BackendIsLocal { get; set; }

    protected override void Awake() => World.Singletons.Set(this);

    public async Task<bool> HasNetworkConnection()
    {
        if (!BackendIsLocal)
        {
            switch (World.Platform.Connectivity.Reachability)
            {
                case NetworkReachability.NotReachable: return false;
                case NetworkReachability.ReachableViaCarrier: return true;
            }
        }
        return await Probe();
    }

    /// <summary>A routine that requests the probe address and calls <paramref name="action"/> with the outcome.</summary>
    public IEnumerator CheckInternetConnection(Action<bool> action)
    {
        var probe = Probe();
        yield return probe;
        action(probe.Result);
    }

    private async Task<bool> Probe()
    {
        var services = World.Singletons.Get<IBackendServices>();
        if (services is null) return false;
        try { return await services.ProbeAsync(); }
        catch (Exception e)
        {
            World.Log.Write(LogLevel.Warning, $"connection probe of {services.HealthAddress} failed: {e.Message}");
            return false;
        }
    }
}
