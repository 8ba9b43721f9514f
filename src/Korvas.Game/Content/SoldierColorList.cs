using System.Numerics;
using Korvas.Backend.Contracts;

namespace Korvas.Game.Content;

/// <summary>The eight army colours. Stored and sent as their lower-case names; unknown text reads as red.</summary>
public static class SoldierColorList
{
    // Member names are the stored text forms, hence lower case.
    public enum SoldierColor { Red = 0, Orange = 1, Yellow = 2, Green = 3, Lightblue = 4, Blue = 5, Purple = 6, Gray = 7 }

    public const int Count = 8;

    private static readonly byte[,] Normal =
    {
        { 150, 0, 0 }, { 200, 120, 0 }, { 190, 160, 0 }, { 30, 120, 30 },
        { 0, 140, 190 }, { 120, 175, 120 }, { 110, 30, 135 }, { 84, 84, 84 },
    };

    private static readonly byte[,] Dark =
    {
        { 90, 45, 45 }, { 75, 60, 40 }, { 75, 70, 30 }, { 45, 80, 45 },
        { 45, 80, 90 }, { 70, 90, 70 }, { 75, 50, 75 }, { 65, 65, 65 },
    };

    public static bool IsKnown(SoldierColor color) => (int)color is >= 0 and < Count;

    /// <summary>RGBA with channels 0..1 and opacity 1; opaque black for a value outside the palette.</summary>
    public static Vector4 SoldierColorToColor(SoldierColor color, bool darkVariant = false)
    {
        if (!IsKnown(color)) return new Vector4(0, 0, 0, 1);
        var table = darkVariant ? Dark : Normal;
        int i = (int)color;
        return new Vector4(table[i, 0] / 255f, table[i, 1] / 255f, table[i, 2] / 255f, 1);
    }

    /// <summary>The stored text form; empty for a value outside the palette.</summary>
    public static string ColorInString(SoldierColor color) => IsKnown(color) ? ColourNames.Army[(int)color] : "";

    /// <summary>The colour whose text form is exactly <paramref name="text"/> (case matters); red otherwise.</summary>
    public static SoldierColor FetchSoldierColor(string? text) => TryParse(text, out var c) ? c : SoldierColor.Red;

    public static bool TryParse(string? text, out SoldierColor color)
    {
        for (int i = 0; i < Count; i++)
        {
            if (string.Equals(ColourNames.Army[i], text, StringComparison.Ordinal))
            {
                color = (SoldierColor)i;
                return true;
            }
        }
        color = SoldierColor.Red;
        return false;
    }

    /// <summary>A uniformly random colour, other than <paramref name="exceptionColor"/> when one is given.</summary>
    public static SoldierColor GetRandomColor(Random rng, SoldierColor? exceptionColor = null)
    {
        ArgumentNullException.ThrowIfNull(rng);
        if (exceptionColor is not { } except || !IsKnown(except)) return (SoldierColor)rng.Next(Count);
        // One draw among the seven others: same distribution as redrawing, without an unbounded loop.
        int k = rng.Next(Count - 1);
        return (SoldierColor)(k >= (int)except ? k + 1 : k);
    }
}
