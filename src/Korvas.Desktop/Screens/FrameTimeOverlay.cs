using System.Globalization;
using System.Numerics;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Ui;
using Raylib_cs;

namespace Korvas.Desktop.Screens;

/// <summary>
/// F3 shows the mean frame time and rate of the last half second in the top right corner, above
/// every other layer. The text is rebuilt twice a second, not every frame, so it stays readable.
/// </summary>
public sealed class FrameTimeOverlay : IDesktopLayer
{
    private const double Window = 0.5;
    private readonly FontSet fonts;
    private double sum;
    private int frames;
    private double since;
    private string text = "";

    public FrameTimeOverlay(FontSet fonts) => this.fonts = fonts;

    public bool Visible { get; set; }

    public void Update(in FrameInfo frame)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) Visible = !Visible;
        sum += frame.DeltaTime;
        frames++;
        since += frame.DeltaTime;
        if (since < Window) return;
        double mean = sum / frames;
        text = mean > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{mean * 1000:F1} ms · {1 / mean:F0} fps")
            : "";
        sum = 0;
        frames = 0;
        since = 0;
    }

    public void Draw(in FrameInfo frame)
    {
        if (!Visible || text.Length == 0) return;
        float size = MathF.Max(16, frame.Height * 0.026f);
        var measured = Raylib.MeasureTextEx(fonts.Body, text, size, 1);
        var box = new Rectangle(frame.Width - measured.X - 20, 8, measured.X + 12, measured.Y + 6);
        Raylib.DrawRectangleRec(box, new Color(0, 0, 0, 150));
        Raylib.DrawTextEx(fonts.Body, text, new Vector2(box.X + 6, box.Y + 3), size, 1, Color.RayWhite);
    }
}
