using System.Diagnostics;

namespace Korvas.Desktop.Tests.Startup;

/// <summary>Steps several headless games together in real time (their servers answer in real time), one frame of 1/60 s each round.</summary>
public sealed class GameTable(params HeadlessGame[] games)
{
    public const double FrameSeconds = Pump.FrameSeconds;

    /// <summary>Runs before every round, on the test's thread (an autopilot's step, say).</summary>
    public Action? BeforeFrame { get; init; }

    public void Frame()
    {
        BeforeFrame?.Invoke();
        foreach (var g in games)
            if (!g.Frozen) g.World.Frame(FrameSeconds);
        Thread.Sleep(1);
    }

    /// <summary>
    /// Steps until the condition holds; fails the test with the games' last log lines once both
    /// bounds are spent: the real seconds (the servers answer in real time) and as many seconds of
    /// game time (a loaded machine steps the games slowly, and what they do in their time takes it).
    /// </summary>
    public void Until(Func<bool> condition, string what, double realSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        for (double t = 0; !condition(); t += FrameSeconds)
        {
            if (t > realSeconds && watch.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException($"the condition did not hold in time:\nnot within {realSeconds} s: {what}\n" + string.Join("\n", games.Select(g => g.LastLines())));
            Frame();
        }
    }

    /// <summary>
    /// Steps until the condition holds within a bound of game time, however slowly the machine steps
    /// the games; fails the test with the games' last log lines if it does not.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, double gameSeconds)
    {
        if (!Pump.StepUntil(condition, Frame, gameSeconds))
            throw new TimeoutException($"not within {gameSeconds} s of game time: {what}\n" + string.Join("\n", games.Select(g => g.LastLines())));
    }

    /// <summary>Steps for a stretch of game time.</summary>
    public void Step(double gameSeconds)
    {
        for (double t = 0; t < gameSeconds; t += FrameSeconds) Frame();
    }
}
