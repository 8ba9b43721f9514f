using System.Numerics;
using Korvas.Desktop.Rendering;
using Korvas.Desktop.Ui;
using Raylib_cs;

namespace Korvas.Desktop.TestScenes;

/// <summary>What the test scenes draw over the battle: lines and marks in the world, and a panel of text.</summary>
public static class SceneOverlay
{
    /// <summary>A block of lines in the top left corner on a dark plate.</summary>
    public static void Panel(FontSet fonts, IReadOnlyList<string> lines, int height)
    {
        float size = MathF.Max(15, height * 0.026f);
        float width = 0;
        foreach (var l in lines) width = MathF.Max(width, Raylib.MeasureTextEx(fonts.Body, l, size, 1).X);
        Raylib.DrawRectangleRec(new Rectangle(8, 8, width + 24, lines.Count * size * 1.25f + 16), new Color(0, 0, 0, 160));
        for (int i = 0; i < lines.Count; i++)
            TextDraw.Left(fonts.Body, lines[i], 20, 16 + i * size * 1.25f, size, 1, i == 0 ? new Color(255, 214, 110, 255) : Color.RayWhite);
    }

    /// <summary>A label at a world point, centred, when the point is in front of the camera.</summary>
    public static void Label(FontSet fonts, in BattleCamera camera, Vector2 screen, Vector3 at, string text, float size, Color colour)
    {
        var local = Vector3.Transform(at - camera.Position, Quaternion.Inverse(camera.Rotation));
        if (local.Z <= 1) return;
        var p = camera.WorldToScreen(at, screen);
        var measured = Raylib.MeasureTextEx(fonts.Body, text, size, 1);
        Raylib.DrawRectangleRec(new Rectangle(p.X - measured.X / 2 - 4, screen.Y - p.Y - measured.Y / 2 - 2, measured.X + 8, measured.Y + 4), new Color(0, 0, 0, 130));
        TextDraw.Centred(fonts.Body, text, p.X, screen.Y - p.Y, size, 1, colour);
    }

    public static void Square(Vector3 centre, float half, Color colour)
    {
        var a = centre + new Vector3(-half, 0, -half);
        var b = centre + new Vector3(half, 0, -half);
        var c = centre + new Vector3(half, 0, half);
        var d = centre + new Vector3(-half, 0, half);
        Raylib.DrawLine3D(a, b, colour);
        Raylib.DrawLine3D(b, c, colour);
        Raylib.DrawLine3D(c, d, colour);
        Raylib.DrawLine3D(d, a, colour);
    }
}
