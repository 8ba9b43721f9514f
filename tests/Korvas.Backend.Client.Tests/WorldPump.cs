using Korvas.Engine;

namespace Korvas.Backend.Client.Tests;

/// <summary>Runs a world's frames in real time until a condition holds, as the game loop would while the network works.</summary>
public static class WorldPump
{
    public static void Until(World world, Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!world.Run(condition))
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting on the world");
            world.Frame(1.0 / 60);
            Thread.Sleep(1);
        }
    }

    /// <summary>Starts <paramref name="work"/> on the world's thread and pumps until it is done.</summary>
    public static T Await<T>(World world, Func<Task<T>> work, double seconds = 30)
    {
        Task<T>? task = null;
        world.Run(() => task = work());
        Until(world, () => task!.IsCompleted, seconds);
        return task!.GetAwaiter().GetResult();
    }
}
