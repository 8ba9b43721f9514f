/*
 * Acts as a screen with settable values, 1280 by 720 in landscape by default.
 */
using System.Drawing;

namespace Korvas.Engine.Platform;

public sealed class TestScreen : IScreen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public RectangleF? SafeAreaOverride { get; set; }
    /// <summary>
    /// Without an override it follows the current Width and Height.
    /// </summary>
    public RectangleF SafeArea => SafeAreaOverride ?? new RectangleF(0, 0, Width, Height);
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Landscape;
    public bool SleepAllowed { get; set; } = true;
}
