namespace Korvas.Game.Armies;

/// <summary>
/// Plays a row of seeded battles on several threads at once. Each battle is a world of its own on one
/// thread, so a seed plays the same however many workers share the row; results come back in seed order.
/// </summary>
public static class SimulationBatch
{
    public const int MaxWorkers = 256;

    /// <summary>
    /// Plays <paramref name="runs"/> battles from <paramref name="options"/>'s seed upwards on
    /// <paramref name="workers"/> threads. <paramref name="finished"/> is called in seed order, on
    /// whichever worker completes the row up to that seed, never on two threads at once.
    /// The first battle that throws stops the row and is thrown again once every worker has stopped.
    /// </summary>
    public static SimulationResult[] Run(SimulationOptions options, int runs, int workers, Action<SimulationResult>? finished = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(runs, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(workers, MaxWorkers);
        workers = Math.Min(workers, runs);
        var results = new SimulationResult?[runs];
        var gate = new object();
        int next = -1, printed = 0;
        Exception? failure = null;

        void Work()
        {
            while (Volatile.Read(ref failure) is null)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= runs) return;
                SimulationResult r;
                try
                {
                    r = BattleSimulation.Run(options with { Seed = unchecked(options.Seed + i) });
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                    return;
                }
                lock (gate)
                {
                    results[i] = r;
                    while (printed < runs && results[printed] is { } done)
                    {
                        finished?.Invoke(done);
                        printed++;
                    }
                }
            }
        }

        if (workers == 1) Work();
        else
        {
            var threads = new Thread[workers];
            for (int t = 0; t < workers; t++)
            {
                // Dedicated threads: a battle is long work and must not starve the pool.
                threads[t] = new Thread(Work) { IsBackground = true, Name = "simulate-" + t };
                threads[t].Start();
            }
            foreach (var thread in threads) thread.Join();
        }
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return results.Select(r => r!).ToArray();
    }
}
