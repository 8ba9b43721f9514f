namespace Korvas.Game.Services;

/// <summary>Analytics events and error reports as the backend stores them.</summary>
public interface ITelemetryService
{
    Task SendEventAsync(string eventName, CancellationToken cancellationToken = default);

    Task SendErrorAsync(string report, bool fatal, CancellationToken cancellationToken = default);
}
