using Microsoft.Extensions.Hosting;

namespace Korvas.Backend.Http;

/// <summary>A host lifetime that leaves Ctrl+C and SIGTERM to the process, which drains the node before it stops it.</summary>
public sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
