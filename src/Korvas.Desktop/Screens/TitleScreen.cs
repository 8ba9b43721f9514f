/*
 * Paints the title scene back to front, each layer covering the lower edge of the one behind: sky
 * and sun, two ridges, ground, the host with its banners, then the texts. Nearly all sizes are
 * fractions of the window, worked out again in every Draw, so a resize needs no handling. Update
 * reads the keys and stores the frame time, which Draw uses to move the banners and pulse the
 * prompt. The ridge shapes are computed once per screen and only scaled when drawn.
 */
using System.Numerics;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Ui;
using Raylib_cs;

namespace Korvas.Desktop.Screens;

/// <summary>
/// The first thing the player sees: the game's name over a dusk battlefield. Esc quits; Enter
/// raises <see cref="Confirmed"/> when something is listening (the next screen).
/// </summary>
public sealed class TitleScreen : IDesktopLayer
{
    public const string GameName = "KORVAS";
    public const string Tagline = "Swordsmen · Archers · Horsemen";

    /// <summary>The title's face colour; the window smoke test looks for it.</summary>
    public static readonly Color TitleColor = new(243, 213, 138, 255);

    private static readonly Color SkyTop = new(16, 21, 44, 255);
    private static readonly Color SkyMiddle = new(88, 54, 92, 255);
    private static readonly Color Horizon = new(226, 139, 76, 255);
    private static readonly Color Sun = new(255, 186, 96, 255);
    private static readonly Color FarHills = new(112, 62, 88, 255);
    private static readonly Color NearHills = new(40, 26, 45, 255);
    private static readonly Color Ground = new(18, 12, 22, 255);
    private static readonly Color Silhouette = new(10, 7, 13, 255);
    private static readonly Color Parchment = new(233, 220, 192, 255);
    /// <summary>
    /// DrawHost draws one standard per entry, at 0.2, 0.5 and 0.8 of the width; a fourth would land
    /// at 1.1, outside the window.
    /// </summary>
    private static readonly Color[] Banners = [new(178, 36, 40, 255), new(201, 137, 46, 255), new(70, 122, 58, 255)];

    private const int RidgePoints = 48;
    private readonly float[] farRidge = Ridge(RidgePoints, seed: 1.7f, roughness: 0.55f);
    private readonly float[] nearRidge = Ridge(RidgePoints, seed: 4.1f, roughness: 0.35f);
    private readonly DesktopLoop loop;
    private readonly FontSet fonts;
    private readonly string version;
    /// <summary>
    /// Frame time as of the last Update; Draw animates from this and not from its own frame
    /// argument.
    /// </summary>
    private double time;

    public TitleScreen(DesktopContext context)
    {
        loop = context.Loop;
        fonts = context.Fonts;
        version = context.Platform.AppInfo.Version;
    }

    /// <summary>The player pressed Enter (or clicked) on the title.</summary>
    public event Action? Confirmed;

    public void Update(in FrameInfo frame)
    {
        time = frame.Time;
        // Escape wins when both keys go down in one frame. With no subscriber, Enter and clicks do
        // nothing, and DrawTexts changes the prompt on the same condition.
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) loop.RequestQuit();
        else if (Confirmed is not null && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)
                 || Raylib.IsMouseButtonPressed(MouseButton.Left)))
            Confirmed();
    }

    public void Draw(in FrameInfo frame)
    {
        float w = frame.Width, h = frame.Height;
        Rlgl.DisableBackfaceCulling();
        DrawSky(w, h);
        DrawHills(farRidge, w, h, h * 0.68f, h * 0.13f, FarHills);
        DrawHills(nearRidge, w, h, h * 0.76f, h * 0.07f, NearHills);
        // The top edge at 0.80 of the height must match groundY in DrawHost, or the host would
        // float or sink. The extra pixels make up for the fractions lost in the casts.
        Raylib.DrawRectangle(0, (int)(h * 0.80f), (int)w + 1, (int)(h * 0.2f) + 2, Ground);
        DrawHost(w, h);
        Rlgl.EnableBackfaceCulling();
        DrawTexts(w, h);
    }

    private static void DrawSky(float w, float h)
    {
        int iw = (int)w + 1;
        Raylib.DrawRectangleGradientV(0, 0, iw, (int)(h * 0.42f), SkyTop, SkyMiddle);
        // Starts where the first gradient ends and in the same colour, so no seam shows. It stops
        // at about 0.72 of the height, below the far ridge's base line of 0.68, so the hills hide
        // its end.
        Raylib.DrawRectangleGradientV(0, (int)(h * 0.42f), iw, (int)(h * 0.30f) + 1, SkyMiddle, Horizon);
        var sun = new Vector2(w * 0.70f, h * 0.60f);
        Raylib.DrawCircleGradient((int)sun.X, (int)sun.Y, h * 0.34f, Raylib.Fade(Sun, 0.35f), Raylib.Fade(Horizon, 0f));
        Raylib.DrawCircleV(sun, h * 0.062f, Sun);
    }

    /// <summary>A ridge line filled down to the bottom of the window; heights are 0..1 of the amplitude.</summary>
    private static void DrawHills(float[] ridge, float w, float h, float baseY, float amplitude, Color color)
    {
        // Points are joined in pairs, so 48 of them give 47 strips, each about 27 pixels wide in a
        // 1280 pixel window. A ridge with fewer than two points draws nothing.
        float step = w / (ridge.Length - 1);
        for (int i = 0; i < ridge.Length - 1; i++)
        {
            var a = new Vector2(i * step, baseY - ridge[i] * amplitude);
            var b = new Vector2((i + 1) * step, baseY - ridge[i + 1] * amplitude);
            var a0 = new Vector2(a.X, h);
            var b0 = new Vector2(b.X, h);
            // Each strip is a four-sided shape split along the diagonal from a to b0. Both
            // triangles list their corners counter-clockwise on screen, the order raylib expects.
            Raylib.DrawTriangle(a, a0, b0, color);
            Raylib.DrawTriangle(a, b0, b, color);
        }
    }

    /// <summary>A line of spearmen with three standards on the near ground, black against the sky.</summary>
    private void DrawHost(float w, float h)
    {
        float groundY = h * 0.80f;
        float unit = h * 0.028f;
        // At 1280 by 720 a unit is 20.16 pixels, so 1280 / 38.3 gives 33 men. The spacing below
        // divides the width by this whole number, which spreads the remainder evenly.
        int count = (int)(w / (unit * 1.9f));
        for (int i = 0; i < count; i++)
        {
            float x = (i + 0.5f) * w / count;
            // A gentle gap in the middle leaves room for the prompt.
            float sway = MathF.Sin(i * 1.37f) * unit * 0.12f;
            // The sines take only the index, so each man keeps his own height, between 1.95 and
            // 2.45 units, from frame to frame.
            float top = groundY - unit * (2.2f + 0.25f * MathF.Sin(i * 2.3f));
            // The body starts 0.55 units below top yet keeps the full height, so it runs that far
            // past the ground line and leaves no gap at the feet.
            Raylib.DrawRectangleRec(new Rectangle(x - unit * 0.32f, top + unit * 0.55f, unit * 0.64f, groundY - top), Silhouette);
            Raylib.DrawCircleV(new Vector2(x, top + unit * 0.3f), unit * 0.32f, Silhouette);
            Raylib.DrawLineEx(new Vector2(x + unit * 0.45f, groundY), new Vector2(x + unit * 0.45f + sway, top - unit * 1.6f), MathF.Max(1.5f, unit * 0.09f), Silhouette);
            Raylib.DrawRectangleRec(new Rectangle(x - unit * 0.62f, top + unit * 0.8f, unit * 0.42f, unit * 1.0f), Silhouette);
        }
        for (int b = 0; b < Banners.Length; b++)
        {
            float x = w * (0.2f + 0.3f * b);
            float poleTop = groundY - unit * 6.2f;
            Raylib.DrawLineEx(new Vector2(x, groundY), new Vector2(x, poleTop), MathF.Max(2f, unit * 0.14f), Silhouette);
            // Adding b shifts each banner's phase so they do not move in step. The swing of 0.25
            // units is less than the tail's 0.7, so the tail always points down.
            float flutter = MathF.Sin((float)time * 2.1f + b) * unit * 0.25f;
            var cloth = new Rectangle(x, poleTop + unit * 0.2f, unit * 1.7f, unit * 2.1f);
            Raylib.DrawRectangleRec(cloth, Banners[b]);
            Raylib.DrawTriangle(new Vector2(cloth.X, cloth.Y + cloth.Height), new Vector2(cloth.X + cloth.Width * 0.5f, cloth.Y + cloth.Height + unit * 0.7f + flutter),
                new Vector2(cloth.X + cloth.Width, cloth.Y + cloth.Height), Banners[b]);
            Raylib.DrawRectangleRec(new Rectangle(x - unit * 0.2f, poleTop - unit * 0.1f, unit * 2.1f, unit * 0.22f), Silhouette);
        }
    }

    private void DrawTexts(float w, float h)
    {
        // The width limit takes over in windows narrower than about 1.4 times their height and
        // keeps the name from running off the sides.
        float titleSize = MathF.Min(h * 0.24f, w * 0.17f);
        float titleY = h * 0.14f;
        var shadow = new Color(0, 0, 0, 140);
        var size = TextDraw.CentredShadowed(fonts.Display, GameName, w / 2, titleY, titleSize, titleSize * 0.08f, TitleColor, shadow, MathF.Max(2, titleSize * 0.03f));

        // The rule hangs from the measured title, and the tagline from the rule, so a change of
        // title size moves both.
        float ruleY = titleY + size.Y + h * 0.015f;
        float half = MathF.Max(size.X * 0.42f, w * 0.12f);
        var rule = Raylib.Fade(TitleColor, 0.75f);
        Raylib.DrawLineEx(new Vector2(w / 2 - half, ruleY), new Vector2(w / 2 - h * 0.02f, ruleY), MathF.Max(1, h * 0.003f), rule);
        Raylib.DrawLineEx(new Vector2(w / 2 + h * 0.02f, ruleY), new Vector2(w / 2 + half, ruleY), MathF.Max(1, h * 0.003f), rule);
        Raylib.DrawPoly(new Vector2(w / 2, ruleY), 4, h * 0.011f, 0, rule);

        float taglineSize = h * 0.045f;
        TextDraw.CentredShadowed(fonts.Heading, Tagline, w / 2, ruleY + h * 0.03f, taglineSize, taglineSize * 0.06f, Parchment, shadow, MathF.Max(1, taglineSize * 0.05f));

        float promptSize = h * 0.042f;
        string prompt = Confirmed is not null ? "Press Enter to begin" : "Press Esc to quit";
        // Runs between 0.10 and 1.00 about every 2.1 seconds, so the prompt dims but never quite
        // disappears.
        float pulse = 0.55f + 0.45f * MathF.Sin((float)time * 3f);
        TextDraw.CentredShadowed(fonts.Heading, prompt, w / 2, h * 0.865f, promptSize, promptSize * 0.05f, Raylib.Fade(Parchment, pulse), shadow, 2);

        float small = MathF.Max(14, h * 0.026f);
        var dim = Raylib.Fade(Parchment, 0.55f);
        TextDraw.Left(fonts.Body, "Esc quit · F11 full screen", h * 0.025f, h - small - h * 0.02f, small, 1, dim);
        TextDraw.Right(fonts.Body, "v" + version, w - h * 0.025f, h - small - h * 0.02f, small, 1, dim);
    }

    /// <summary>A smooth ridge from a few sines; the same for every run, so screenshots compare.</summary>
    private static float[] Ridge(int points, float seed, float roughness)
    {
        var r = new float[points];
        for (int i = 0; i < points; i++)
        {
            // Spreads the points over 0 to 1 inclusive, which needs at least two of them; a single
            // point would divide zero by zero.
            float x = i / (float)(points - 1);
            float v = 0.55f + 0.30f * MathF.Sin(x * 5.1f + seed) + 0.15f * MathF.Sin(x * 11.3f + seed * 2.3f)
                      + roughness * 0.12f * MathF.Sin(x * 29f + seed * 5.7f);
            // With a roughness of 0.55 the sum stays between about 0.03 and 1.07, so the clamp
            // changes nothing until roughness passes roughly 0.83.
            r[i] = Math.Clamp(v, 0f, 1.2f);
        }
        return r;
    }
}
