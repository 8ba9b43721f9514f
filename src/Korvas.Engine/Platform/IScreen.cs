using System.Drawing;

namespace Korvas.Engine.Platform;

public enum ScreenOrientation { Landscape, Portrait }

/// <summary>The screen the game draws on. The safe area is in pixels, origin at the bottom left.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    RectangleF SafeArea { get; }
    ScreenOrientation Orientation { get; set; }

    /// <summary>Whether the display may dim and sleep while the game runs.</summary>
    bool SleepAllowed { get; set; }
}
