using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Ui;

/// <summary>Text placement helpers shared by the screens.</summary>
public static class TextDraw
{
    /// <summary>Draws text centred on x with its top at y; returns its size.</summary>
    public static Vector2 Centred(Font font, string text, float x, float y, float size, float spacing, Color color)
    {
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x - measured.X / 2), MathF.Round(y)), size, spacing, color);
        return measured;
    }

    /// <summary>Centred text over a soft offset shadow, for text on busy backgrounds.</summary>
    public static Vector2 CentredShadowed(Font font, string text, float x, float y, float size, float spacing, Color color, Color shadow, float offset)
    {
        Centred(font, text, x + offset, y + offset, size, spacing, shadow);
        return Centred(font, text, x, y, size, spacing, color);
    }

    public static void Right(Font font, string text, float right, float y, float size, float spacing, Color color)
    {
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(right - measured.X), MathF.Round(y)), size, spacing, color);
    }

    public static void Left(Font font, string text, float left, float y, float size, float spacing, Color color) =>
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(left), MathF.Round(y)), size, spacing, color);
}
