namespace Korvas.Bench.Backend;

/// <summary>The N listeners of a fan-out run, however they are connected.</summary>
public interface IFanOutListeners : IAsyncDisposable
{
    /// <summary>Waits until every listener has the change of write <paramref name="write"/> (0-based); the stopwatch stamp of each one's arrival.</summary>
    Task<long[]> WaitForAsync(int write, string type, string fightId);
}
