using Korvas.Backend;
namespace Korvas.Testing;

/// <summary>A clock the test moves by hand, so day boundaries and waiting times need no sleeping.</summary>
public sealed class ManualClock : TimeProvider
{
    private readonly object gate = new();
    private DateTimeOffset now = new(2026, 6, 10, 10, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    public void Advance(TimeSpan by)
    {
        lock (gate) now += by;
    }

    public void Set(DateTimeOffset to)
    {
        lock (gate) now = to;
    }
}
