namespace Korvas.Engine.Tests;

/// <summary>Bytes a piece of work allocates on this thread once warm.</summary>
public static class SteadyAllocations
{
    /// <summary>
    /// The least that one run of <paramref name="round"/> allocates over a few runs. The runtime
    /// itself may allocate on this thread once in a while (tiering); work that allocates does so in
    /// every round.
    /// </summary>
    public static long Least(Action round, int rounds = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < rounds && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
