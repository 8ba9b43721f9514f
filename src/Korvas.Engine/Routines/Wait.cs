namespace Korvas.Engine;

/// <summary>What an iterator routine may yield. Yielding null is the same as <see cref="NextFrame"/>.</summary>
public abstract class Wait
{
    private protected Wait() { }

    public static Wait NextFrame { get; } = new NextFrameWait();
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Waits the given seconds of game time.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

    /// <summary>Waits the given seconds of <see cref="WorldTime.GameTime"/>: held by a pause, shortened by a fast clock.</summary>
    public static Wait GameSeconds(double seconds) => new GameSecondsWait(seconds);

    public static Wait Until(Func<bool> condition) => new UntilWait(condition ?? throw new ArgumentNullException(nameof(condition)));

    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    /// <summary>Waits for a task (an awaited backend or network call) to finish.</summary>
    public static Wait ForTask(Task task) => new UntilWait(() => task.IsCompleted);

    internal sealed class NextFrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class SecondsWait(double seconds) : Wait { public double Duration { get; } = seconds; }
    internal sealed class GameSecondsWait(double seconds) : Wait { public double Duration { get; } = seconds; }
    internal sealed class UntilWait(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }
}
