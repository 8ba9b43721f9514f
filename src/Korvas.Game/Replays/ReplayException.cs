namespace Korvas.Game.Replays;

/// <summary>A replay file that is refused; the message is written for the player.</summary>
public sealed class ReplayException(ReplayProblem problem, string message) : Exception(message)
{
    public ReplayProblem Problem { get; } = problem;
}
