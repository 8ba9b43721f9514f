using Korvas.Desktop.Cli;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Ui;
using Korvas.Engine;
using Korvas.Engine.Platform;

namespace Korvas.Desktop;

/// <summary>What every screen and renderer of the desktop may use: the loop (and through it the world), fonts, services, folders.</summary>
public sealed record DesktopContext(
    DesktopLoop Loop,
    FontSet Fonts,
    PlatformServices Platform,
    AppPaths Paths,
    DesktopOptions Options,
    ILogSink Log)
{
    public World World => Loop.World;
}
