using System.Numerics;

namespace Korvas.Game.Squads;

/// <summary>
/// The formation grid: which slot a soldier index takes for a given soldier count and width,
/// where that slot lies around the formation centre, and the size of the squad region.
/// Rows are numbered from the front (with an even row count there is no row 0).
/// </summary>
public static class SquadFormation
{
    public static int Rows(int soldiers, int columns)
    {
        if (columns < 1) columns = 1;
        return soldiers <= 0 ? 0 : (soldiers + columns - 1) / columns;
    }

    /// <summary>Column and row (<c>positionInSquad</c>) of slot <paramref name="index"/>.</summary>
    public static (int X, int Y) Slot(int index, int soldiers, int columns)
    {
        if (columns < 1) columns = 1;
        if (index < 0) index = 0;
        int x = index % columns;
        if (soldiers <= columns) return (x, 0);
        int rows = Rows(soldiers, columns);
        int row = index / columns;
        int y;
        if ((rows & 1) == 1) y = (rows - 1) / 2 - row;
        else y = index < columns * rows / 2 ? rows / 2 - row : rows / 2 - 1 - row;
        return (x, y);
    }

    /// <summary>Offset of a slot in squad axes: X across the front (right positive), Y in depth (forward positive).</summary>
    public static Vector2 LocalOffset(int index, int soldiers, int columns, float gap)
    {
        if (columns < 1) columns = 1;
        var (x, y) = Slot(index, soldiers, columns);
        float dx = gap * (x - columns / 2 + 0.5f);
        bool evenRows = soldiers > columns && (Rows(soldiers, columns) & 1) == 0;
        float dz = !evenRows ? gap * y : y >= 1 ? gap * (y - 0.5f) : gap * (y + 0.5f);
        return new Vector2(dx, dz);
    }

    /// <summary>A squad-axes offset turned into the world by the heading <paramref name="gammaDegrees"/> (yaw; +90 faces +X).</summary>
    public static Vector3 WorldOffset(float dx, float dz, float gammaDegrees)
    {
        float g = gammaDegrees * (MathF.PI / 180f);
        return WorldOffset(dx, dz, MathF.Cos(g), MathF.Sin(g));
    }

    /// <summary>The same with the heading's cosine and sine worked out once for a whole squad.</summary>
    public static Vector3 WorldOffset(float dx, float dz, float cosGamma, float sinGamma) =>
        new(dx * cosGamma + dz * sinGamma, 0f, dz * cosGamma - dx * sinGamma);

    /// <summary>Size of the squad region: one gap per column and per row, plus one metre on each side.</summary>
    public static Vector2 RegionSize(float gap, int columns, int soldiers)
    {
        if (columns < 1) columns = 1;
        return new Vector2(gap * columns + 2f, gap * Rows(soldiers, columns) + 2f);
    }

    /// <summary>Heading of a facing in degrees, −180 to 180: the yaw, positive toward +X.</summary>
    public static float Gamma(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
}
