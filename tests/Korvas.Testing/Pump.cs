using Korvas.Engine;

namespace Korvas.Testing;

/// <summary>
/// Waits on what answers in real time (a real backend or UDP server, the thread pool) by stepping
/// until a condition holds. The real-time bound only stops a hang: it is long, and game time is
/// never measured against it.
/// </summary>
public static class Pump
{
    public const double FrameSeconds = 1.0 / 60;
    public const double DefaultRealSeconds = 30;

    /// <summary>Runs <paramref name="step"/> until the condition holds; throws after <paramref name="realSeconds"/>.</summary>
    public static void Until(Func<bool> condition, Action step, double realSeconds = DefaultRealSeconds, Func<string>? describe = null, int sleepMilliseconds = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not hold in time" + (describe is null ? "" : ":\n" + describe()));
            step();
            if (sleepMilliseconds > 0) Thread.Sleep(sleepMilliseconds);
        }
    }

    /// <summary>Steps the world a frame at a time, the condition read on its main thread, until it holds.</summary>
    public static void Until(World world, Func<bool> condition, double realSeconds = DefaultRealSeconds, Func<string>? describe = null, int sleepMilliseconds = 1) =>
        Until(() => world.Run(condition), () => world.Frame(FrameSeconds), realSeconds, describe, sleepMilliseconds);

    /// <summary>Steps until the task is done and answers its result.</summary>
    public static T Await<T>(Task<T> task, Action step, double realSeconds = DefaultRealSeconds)
    {
        Until(() => task.IsCompleted, step, realSeconds);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Starts <paramref name="work"/> on the world's thread and steps the world until it is done.</summary>
    public static T Await<T>(World world, Func<Task<T>> work, double realSeconds = DefaultRealSeconds)
    {
        Task<T>? task = null;
        world.Run(() => task = work());
        Until(world, () => task!.IsCompleted, realSeconds);
        return task!.GetAwaiter().GetResult();
    }

    /// <summary>Polls an asynchronous condition until it holds; throws after <paramref name="realSeconds"/>.</summary>
    public static async Task UntilAsync(Func<Task<bool>> condition, double realSeconds = DefaultRealSeconds, Func<string>? describe = null, int pollMilliseconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not hold in time" + (describe is null ? "" : ":\n" + describe()));
            await Task.Delay(pollMilliseconds);
        }
    }

    public static Task UntilAsync(Func<bool> condition, double realSeconds = DefaultRealSeconds, Func<string>? describe = null, int pollMilliseconds = 10) =>
        UntilAsync(() => Task.FromResult(condition()), realSeconds, describe, pollMilliseconds);

    /// <summary>
    /// Game time, not wall time: runs <paramref name="frame"/> (one frame of <paramref name="frameSeconds"/>)
    /// until the condition holds, at most <paramref name="maxSeconds"/> of game time; false if it never did.
    /// </summary>
    public static bool StepUntil(Func<bool> condition, Action frame, double maxSeconds, double frameSeconds = FrameSeconds)
    {
        for (double t = 0; t < maxSeconds; t += frameSeconds)
        {
            if (condition()) return true;
            frame();
        }
        return condition();
    }
}
