/*
 * Paints one frame of the interface from the list the UISystem fills. Draw walks the items in list
 * order, so later ones cover earlier ones. It changes the scissor when an item's clip differs from
 * the last, flips each rectangle from Y up to Y down, and hands it to DrawText, DrawImage or
 * DrawSketch. A text is first laid out by FitLine or Wrap into one line list shared by all texts,
 * then drawn from it, so texts must be handled one at a time. Draw must run on an open window,
 * inside a drawing frame.
 */
using System.Numerics;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Ui;
using Korvas.Engine;
using Korvas.Engine.UI;
using Raylib_cs;
using UiColor = Korvas.Engine.UI.Color;
using UiImage = Korvas.Engine.UI.Image;
using UiText = Korvas.Engine.UI.Text;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// Draws the world's interface model (<see cref="UISystem.GetDrawList"/>): rectangles and the
/// few built-in sprites the screens name, texts in the bundled font with wrapping and alignment,
/// each clipped by its masks. The model's screen has Y up; the window's has Y down.
/// </summary>
public sealed class InterfaceRenderer : IDesktopLayer
{
    /// <summary>
    /// Distance between the tops of two lines, as a multiple of the font size.
    /// </summary>
    private const float LineSpacing = 1.18f;
    private readonly World world;
    private readonly FontSet fonts;
    /// <summary>
    /// Kept between frames so its storage is reused; Draw does not clear it and relies on
    /// GetDrawList to replace the content.
    /// </summary>
    private readonly List<UIDrawItem> items = new();
    /// <summary>
    /// Scratch for one text: FitLine and Wrap clear and refill it, and DrawText reads it before the
    /// next text.
    /// </summary>
    private readonly List<string> lines = new();

    public InterfaceRenderer(World world, FontSet fonts)
    {
        this.world = world;
        this.fonts = fonts;
    }

    /// <summary>Graphics drawn in the last frame.</summary>
    public int LastCount { get; private set; }

    public void Update(in FrameInfo frame) { }

    public void Draw(in FrameInfo frame)
    {
        var ui = world.GetSystem<UISystem>();
        if (ui is null) return;
        // Held until the method returns, because the helpers still read live graphics, transforms
        // and input fields.
        using var _ = world.Enter();
        ui.GetDrawList(items);
        LastCount = items.Count;
        float h = frame.Height;
        Rect? clip = null;
        foreach (var item in items)
        {
            // Neighbouring items with the same clip share one scissor; null means unclipped.
            if (item.Clip != clip)
            {
                if (clip is not null) Raylib.EndScissorMode();
                clip = item.Clip;
                // The window's top edge is the height minus YMax: at height 720, a clip with YMax
                // 700 starts at 20.
                if (clip is { } c)
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(h - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }
            var r = new Rectangle(item.Rect.X, h - item.Rect.YMax, item.Rect.Width, item.Rect.Height);
            // A graphic of another type draws nothing, yet LastCount includes it.
            switch (item.Graphic)
            {
                case UiText t:
                    DrawText(t, r, item.Color, item.Scale);
                    break;
                case UiImage img:
                    DrawImage(img, r, item.Color, item.Scale, frame);
                    break;
                case Sketch sketch:
                    DrawSketch(sketch, r, item.Color, item.Scale, clip, h);
                    break;
            }
        }
        // Ends the last clip, or whatever is drawn next would be cut by it.
        if (clip is not null) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Channels run 0..1; clamping before the cast keeps an overbright 1.2 (306) at 255 instead of
    /// overflowing the byte.
    /// </summary>
    private static Raylib_cs.Color Rl(UiColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    private static void DrawImage(UiImage img, Rectangle r, UiColor color, float scale, in FrameInfo frame)
    {
        // A partial fill keeps the left edge: 200 wide at 0.25 becomes 50. An empty result leaves
        // on the next line, so min is above zero when it divides below.
        if (img.FillAmount < 1) r.Width *= img.FillAmount;
        if (r.Width <= 0 || r.Height <= 0) return;
        var c = Rl(color);
        float min = MathF.Min(r.Width, r.Height);
        switch (img.SpriteName)
        {
            case "ui/rounded":
            {
                float radius = MathF.Min(12 * scale, min / 2);
                // Raylib takes roundness as the radius over half the shorter side: 200 × 40 at
                // scale 1 has radius 12 and roundness 0.6.
                Raylib.DrawRectangleRounded(r, 2 * radius / min, 8, c);
                break;
            }
            case "ui/circle":
                Raylib.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, c);
                break;
            case "ui/ring":
            {
                // The waiting icon: an arc turned by the element's rotation (clockwise on screen).
                var q = img.Transform.LocalRotation;
                // Twice the quaternion's half angle about Z, negated because raylib's angles grow
                // clockwise on a Y-down screen: a quarter turn anticlockwise gives -90.
                float angle = -2 * MathF.Atan2(q.Z, q.W) * 180 / MathF.PI;
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                float outer = min / 2, inner = outer * 0.72f;
                Raylib.DrawRing(centre, inner, outer, 0, 360, 48, Raylib.Fade(c, c.A / 255f * 0.18f));
                // A 240 degree arc over the faint full ring; unturned, it starts at the top, since
                // raylib's zero points right.
                Raylib.DrawRing(centre, inner, outer, angle - 90, angle + 150, 36, c);
                break;
            }
            case "ui/triangle-down":
                // Corners go anticlockwise on screen, as raylib requires; the other order would be
                // culled.
                Raylib.DrawTriangle(new Vector2(r.X, r.Y), new Vector2(r.X + r.Width / 2, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y), c);
                break;
            case "ui/frame":
                Raylib.DrawRectangleLinesEx(r, MathF.Max(1, 2 * scale), c);
                break;
            case "ui/gradient-down":
            {
                // Same RGB with zero alpha, so only the opacity changes towards the edges.
                var clear = new Raylib_cs.Color(c.R, c.G, c.B, (byte)0);
                float half = r.Height / 2;
                Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)MathF.Ceiling(half), clear, c);
                Raylib.DrawRectangleGradientV((int)r.X, (int)(r.Y + half), (int)r.Width, (int)MathF.Ceiling(half), c, clear);
                break;
            }
            case "ui/backdrop":
                DrawBackdrop(r, c.A / 255f);
                break;
            default:
                Raylib.DrawRectangleRec(r, c);
                break;
        }
    }

    // The sketch's units run 0..1 across its rectangle, Y up; its marks stay inside the rectangle.
    private static void DrawSketch(Sketch sketch, Rectangle r, UiColor tint, float scale, Rect? clip, float h)
    {
        // Raylib holds one scissor at a time, so the item's clip gives way to the sketch's own
        // rectangle.
        if (clip is not null) Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        Vector2 At(Vector2 p) => new(r.X + p.X * r.Width, r.Y + (1 - p.Y) * r.Height);
        foreach (var line in sketch.Lines)
            Raylib.DrawLineEx(At(line.From), At(line.To), MathF.Max(1, line.Width * scale), Rl(line.Color * tint));
        foreach (var dot in sketch.Dots)
            Raylib.DrawCircleV(At(dot.Centre), MathF.Max(1, dot.Radius * scale), Rl(dot.Color * tint));
        Raylib.EndScissorMode();
        // Draw still believes its clip is active and would not set it again for the next item with
        // the same one.
        if (clip is { } c)
            Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(h - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    /// <summary>Dusk over the hills behind the menus: sky, a low sun, two ridges and the plain.</summary>
    private static void DrawBackdrop(Rectangle r, float alpha)
    {
        Raylib_cs.Color A(byte red, byte g, byte b) => new(red, g, b, (byte)(255 * alpha));
        int x = (int)r.X, y = (int)r.Y, w = (int)MathF.Ceiling(r.Width), h = (int)MathF.Ceiling(r.Height);
        // Layers go back to front. The two gradients meet in the same colour, and the extra row
        // below covers truncated heights; they end near 0.75 of the height, where the first ridge
        // already covers.
        Raylib.DrawRectangleGradientV(x, y, w, (int)(h * 0.55f), A(18, 24, 44), A(92, 62, 70));
        Raylib.DrawRectangleGradientV(x, y + (int)(h * 0.55f), w, (int)(h * 0.2f) + 1, A(92, 62, 70), A(196, 120, 70));
        var sun = new Vector2(r.X + r.Width * 0.72f, r.Y + r.Height * 0.66f);
        Raylib.DrawCircleGradient((int)sun.X, (int)sun.Y, r.Height * 0.3f, A(240, 170, 90), new Raylib_cs.Color(240, 170, 90, 0));
        Raylib.DrawCircleV(sun, r.Height * 0.05f, A(250, 214, 150));
        Ridge(r, 0.70f, 0.09f, 1.3f, A(48, 40, 54));
        Ridge(r, 0.79f, 0.05f, 2.1f, A(30, 28, 38));
        Raylib.DrawRectangle(x, y + (int)(h * 0.84f), w, h - (int)(h * 0.84f) + 1, A(20, 20, 28));
    }

    private static void Ridge(Rectangle r, float baseline, float amplitude, float seed, Raylib_cs.Color color)
    {
        const int points = 48;
        float step = r.Width / (points - 1);
        float bottom = r.Y + r.Height;
        for (int i = 0; i < points - 1; i++)
        {
            // The bracketed sum stays within 0..1, so the crest lies between baseline - amplitude
            // and baseline: 0.61 to 0.70 of the height for the first ridge.
            float Hgt(int k) => r.Y + r.Height * (baseline - amplitude * (0.5f + 0.3f * MathF.Sin(k * 0.31f * seed) + 0.2f * MathF.Sin(k * 0.83f + seed)));
            var a = new Vector2(r.X + i * step, Hgt(i));
            var b = new Vector2(r.X + (i + 1) * step, Hgt(i + 1));
            Raylib.DrawTriangle(a, new Vector2(a.X, bottom), new Vector2(b.X, bottom), color);
            Raylib.DrawTriangle(a, new Vector2(b.X, bottom), b, color);
        }
    }

    private void DrawText(UiText t, Rectangle r, UiColor color, float scale)
    {
        float size = MathF.Max(6, t.FontSize * scale);
        // An empty text has no lines, but a focused field must still show its caret.
        if (t.Value.Length == 0)
        {
            DrawCaret(t, r, t.Bold ? fonts.Display : size >= 40 ? fonts.Heading : fonts.Body, size, size * 0.02f, Rl(color));
            return;
        }
        // Chosen by the scaled size: 24 at scale 2 is 48 and takes Heading, unless bold.
        var font = t.Bold ? fonts.Display : size >= 40 ? fonts.Heading : fonts.Body;
        float spacing = size * 0.02f;
        if (t.ShrinkToFit)
        {
            // Size and spacing come back reduced, so line height and caret below follow the
            // shrunken text.
            FitLine(font, t.Value, ref size, ref spacing, r.Width);
        }
        else Wrap(font, t.Value, size, spacing, t.Wrap ? r.Width : float.PositiveInfinity);
        float lineH = size * LineSpacing;
        // The last line has no gap under it: three lines at size 20 take 70.8 - 3.6 = 67.2.
        float total = lineH * lines.Count - (lineH - size);
        // Alignment counts row by row, three columns each: 5 is row 1, column 2, middle right.
        int row = (int)t.Alignment / 3, col = (int)t.Alignment % 3;
        float y = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - total) / 2,
            _ => r.Y + r.Height - total,
        };
        var c = Rl(color);
        foreach (var line in lines)
        {
            float w = Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = col switch
            {
                0 => r.X,
                1 => r.X + (r.Width - w) / 2,
                _ => r.X + r.Width - w,
            };
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, c);
            y += lineH;
        }
        DrawCaret(t, r, font, size, spacing, c);
    }

    // The text of a focused input field gets a blinking caret at its caret position (one line).
    private void DrawCaret(UiText t, Rectangle r, Font font, float size, float spacing, Raylib_cs.Color c)
    {
        // Called for all texts; only the one its parent's input field names as its text component
        // gets past here.
        var field = t.Transform.Parent?.SceneObject.GetComponent<InputField>();
        if (field is null || !ReferenceEquals(field.TextComponent, t) || !field.IsFocused) return;
        // Shown in the first half of each unit of world time: 1.3 gives 2, shown; 1.6 gives 3,
        // hidden.
        if ((int)(world.Time.Time * 2) % 2 == 1) return;
        string shown = field.DisplayText;
        int caret = Math.Clamp(field.CaretPosition, 0, shown.Length);
        float before = Raylib.MeasureTextEx(font, shown[..caret], size, spacing).X;
        float whole = Raylib.MeasureTextEx(font, shown, size, spacing).X;
        int col = (int)t.Alignment % 3;
        // The start of the whole shown text under the same column rule as DrawText; the caret then
        // sits after the part before it.
        float x0 = col switch { 0 => r.X, 1 => r.X + (r.Width - whole) / 2, _ => r.X + r.Width - whole };
        float x = MathF.Round(x0 + before + 1);
        float top = r.Y + (r.Height - size) / 2;
        Raylib.DrawRectangleRec(new Rectangle(x, top, MathF.Max(1, size * 0.06f), size), c);
    }

    // One line within the width: smaller down to 60 % of its size, then cut short with "...".
    private void FitLine(Font font, string text, ref float size, ref float spacing, float width)
    {
        lines.Clear();
        float w = Raylib.MeasureTextEx(font, text, size, spacing).X;
        if (w > width && w > 0)
        {
            // Shrinks in proportion, but not below 60 % or 6 pixels: size 20 in width 100 becomes
            // 12.5 for a text 160 wide, and stops at 12 for one 250 wide.
            size = MathF.Max(MathF.Max(6, size * 0.6f), size * width / w);
            spacing = size * 0.02f;
        }
        if (Raylib.MeasureTextEx(font, text, size, spacing).X <= width) { lines.Add(text); return; }
        // Drops characters from the end until the dots fit too, keeping at least one however
        // narrow the width.
        int n = text.Length;
        while (n > 1 && Raylib.MeasureTextEx(font, text[..n] + "...", size, spacing).X > width) n--;
        lines.Add(text[..n].TrimEnd() + "...");
    }

    // Breaks at the text's own line breaks, then between words to fit the width.
    private void Wrap(Font font, string text, float size, float spacing, float width)
    {
        lines.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            // A paragraph that fits is kept as it is, so an empty one still takes up a line.
            if (float.IsInfinity(width) || Raylib.MeasureTextEx(font, paragraph, size, spacing).X <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            string current = "";
            foreach (var word in words)
            {
                string attempt = current.Length == 0 ? word : current + " " + word;
                // A single word wider than the width stays whole on its own line, because only a
                // non-empty line can be broken off.
                if (current.Length > 0 && Raylib.MeasureTextEx(font, attempt, size, spacing).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = attempt;
            }
            // Adds the words still held after the last break.
            lines.Add(current);
        }
    }
}
