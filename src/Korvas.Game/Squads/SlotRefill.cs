namespace Korvas.Game.Squads;

/// <summary>
/// Refills the slot of a dead soldier from behind, column by column, so the front rows stay full
/// and holes collect at the rear. Works on the soldiers' slot indices in place.
/// </summary>
public static class SlotRefill
{
    /// <summary>
    /// <paramref name="indices"/> holds the slot index of every living soldier (the dead one already removed);
    /// <paramref name="freed"/> is the slot the dead soldier held. Returns how many soldiers changed slot.
    /// </summary>
    public static int Refill(Span<int> indices, int columns, int freed)
    {
        if (columns < 1 || freed < 0) return 0;
        int moves = 0;
        int k = freed;
        // Each round moves k one row back, and nobody holds a slot beyond the largest index.
        for (int guard = 0; guard <= indices.Length; guard++)
        {
            int behind = k + columns;
            int replacement = Find(indices, columns, behind);
            if (replacement < 0) break;
            indices[replacement] = k;
            moves++;
            k = behind;
        }
        return moves;
    }

    private static int Find(Span<int> indices, int columns, int behind)
    {
        int holder = IndexOf(indices, behind);
        if (holder >= 0) return holder;
        int rowStart = columns * (behind / columns);
        int rowEnd = rowStart + columns - 1;
        for (int attempt = 0; attempt < columns + 2; attempt++)
        {
            int step = attempt / 2 + 1;
            int slot = (attempt & 1) == 0 ? behind + step : behind - step;
            if (slot < rowStart || slot > rowEnd) continue;
            holder = IndexOf(indices, slot);
            if (holder >= 0) return holder;
        }
        return -1;
    }

    private static int IndexOf(Span<int> indices, int slot)
    {
        for (int i = 0; i < indices.Length; i++)
            if (indices[i] == slot) return i;
        return -1;
    }
}
