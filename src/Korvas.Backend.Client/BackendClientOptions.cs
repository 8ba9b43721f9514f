using Korvas.Backend.Contracts;

namespace Korvas.Backend.Client;

/// <summary>How a <see cref="BackendClient"/> reaches its server and where it delivers results.</summary>
public sealed class BackendClientOptions
{
    public required Uri BaseAddress { get; init; }

    /// <summary>Every completion, snapshot and push is posted here (the game passes its world's context).</summary>
    public SynchronizationContext? Context { get; init; }

    public ITokenStore TokenStore { get; init; } = new MemoryTokenStore();

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public TimeSpan ReconnectMinDelay { get; init; } = TimeSpan.FromMilliseconds(200);

    public TimeSpan ReconnectMaxDelay { get; init; } = TimeSpan.FromSeconds(10);
}
