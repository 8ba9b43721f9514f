using System.Drawing;
using Korvas.Engine.Platform;
using Raylib_cs;

namespace Korvas.Desktop.Platform;

/// <summary>The game window as the engine's screen. Its size follows the window as the player resizes it.</summary>
public sealed class DesktopScreen : IScreen
{
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    // A desktop window has no notch or rounded corners.
    public RectangleF SafeArea => new(0, 0, Width, Height);

    /// <summary>
    /// Reads the window's shape. A desktop window cannot be turned, so a requested orientation is
    /// remembered in <see cref="RequestedOrientation"/> but the window keeps its shape.
    /// </summary>
    public ScreenOrientation Orientation
    {
        get => Width >= Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
        set => RequestedOrientation = value;
    }

    public ScreenOrientation RequestedOrientation { get; private set; } = ScreenOrientation.Landscape;

    /// <summary>Whether the display may blank while the game runs; when false, <see cref="ScreenSaverGuard"/> keeps it awake.</summary>
    public bool SleepAllowed { get; set; } = true;
}
