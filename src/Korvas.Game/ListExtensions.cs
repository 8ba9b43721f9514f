using Korvas.Engine;

namespace Korvas.Game;

public static class ListExtensions
{
    /// <summary>Shuffles in place with the current world's generator (each peer has its own).</summary>
    public static void Shuffle<T>(this IList<T> list) => list.Shuffle(World.Require().Random);

    /// <summary>Fisher-Yates in place; lists of 0 or 1 elements draw no number.</summary>
    public static void Shuffle<T>(this IList<T> list, Random rng)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(rng);
        int n = list.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
