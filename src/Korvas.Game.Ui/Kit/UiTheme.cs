/*
 * Holds the shared palette and sprite names as plain values without state, read by builders such
 * as Widgets for captions, buttons and slider parts. Colours are built from bytes, and where a
 * fourth byte is given it is the alpha: Panel at 235 of 255 is about 92% opaque.
 */
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Kit;

/// <summary>The colours and sprite names every screen is built with.</summary>
public static class UiTheme
{
    // Sprite names the desktop's interface renderer draws itself (anything else is a plain rectangle).
    public const string Rounded = "ui/rounded";
    public const string Circle = "ui/circle";
    public const string Frame = "ui/frame";
    public const string GradientDown = "ui/gradient-down";
    public const string Backdrop = "ui/backdrop";
    public const string Ring = "ui/ring";
    public const string TriangleDown = "ui/triangle-down";

    public static Color Night => Color.FromBytes(14, 17, 26);
    public static Color Panel => Color.FromBytes(27, 32, 45, 235);
    public static Color PanelLight => Color.FromBytes(41, 48, 66, 240);
    public static Color Gold => Color.FromBytes(222, 178, 92);
    public static Color GoldDim => Color.FromBytes(160, 126, 66);
    public static Color Parchment => Color.FromBytes(238, 228, 206);
    public static Color Muted => Color.FromBytes(170, 166, 156);
    public static Color Button => Color.FromBytes(150, 98, 38);
    public static Color ButtonQuiet => Color.FromBytes(58, 66, 88);
    public static Color Win => Color.FromBytes(46, 110, 62, 235);
    public static Color Lose => Color.FromBytes(128, 34, 30, 235);
    /// <summary>
    /// At 170 of 255 this black is about two thirds opaque, so what lies below stays visible
    /// through it.
    /// </summary>
    public static Color Dim => Color.FromBytes(0, 0, 0, 170);
    public static Color Error => Color.FromBytes(150, 40, 34, 240);
}
