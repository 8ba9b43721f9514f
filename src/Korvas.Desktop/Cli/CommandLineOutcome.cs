namespace Korvas.Desktop.Cli;

/// <summary>Either options to run with, or an exit code because the command line was answered (help) or refused.</summary>
public sealed record CommandLineOutcome(DesktopOptions? Options, int ExitCode)
{
    public bool ShouldRun => Options is not null;
}
