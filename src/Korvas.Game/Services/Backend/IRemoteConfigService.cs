namespace Korvas.Game.Services;

public interface IRemoteConfigService
{
    /// <summary>Fetches the current values from the server, bypassing any cache.</summary>
    Task<RemoteConfigValues> FetchAsync(CancellationToken cancellationToken = default);
}
