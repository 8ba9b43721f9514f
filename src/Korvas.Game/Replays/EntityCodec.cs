/*
 * Compares two id-sorted lists in a single merge and stores only the differences; Decode runs the
 * same merge to rebuild the full list. Both sides depend on the previous sample, so samples must
 * be decoded in the order they were encoded, from the same starting state. Use an instance for one
 * stream in one direction, since Encode and Decode share that state.
 */
namespace Korvas.Game.Replays;

/// <summary>
/// Writes and reads one kind of entity as changes from the previous sample: per changed entity its
/// id (as the step from the previous one written), a mask (new, gone, which fields changed), then
/// each changed field as a zigzag varint of its change. Entities that did not change cost nothing.
/// </summary>
internal sealed class EntityCodec(int fieldCount, int maxCount, string name)
{
    /// <summary>
    /// The bits above these belong to the fields: field f has the bit 4 &lt;&lt; f.
    /// </summary>
    private const uint NewBit = 1, GoneBit = 2;

    private List<QEntity> previous = new();
    private List<QEntity> next = new();
    private readonly List<int> changes = new();

    /// <summary>
    /// The list is reused by later decodes, so callers copy what they want to keep, as
    /// FrameCodec.Decode does.
    /// </summary>
    public IReadOnlyList<QEntity> Current => previous;

    public void Encode(List<QEntity> current, ByteWriter w)
    {
        // Records are counted first, so they are gathered as indexes: >= 0 into current (new or changed), < 0 gone from previous.
        changes.Clear();
        // With previous ids 1, 2, 5 and current ids 2, 5, 7, where only 5 changed, this gathers -1
        // (1 is gone), 1 and 2 (the indexes of 5 and 7).
        int i = 0, j = 0;
        while (i < current.Count || j < previous.Count)
        {
            if (j >= previous.Count || (i < current.Count && current[i].Id < previous[j].Id)) { changes.Add(i); i++; }
            else if (i >= current.Count || previous[j].Id < current[i].Id) { changes.Add(-1 - j); j++; }
            else
            {
                if (Mask(current[i], previous[j]) != 0) changes.Add(i);
                i++; j++;
            }
        }
        w.VarUInt((uint)changes.Count);
        // Starting at -1 makes id 0 a step of 1, so a valid step is never 0 and Decode can refuse
        // repeated ids.
        int lastId = -1;
        j = 0;
        foreach (int c in changes)
        {
            if (c < 0)
            {
                var gone = previous[-1 - c];
                w.VarUInt((uint)(gone.Id - lastId));
                w.VarUInt(GoneBit);
                lastId = gone.Id;
                continue;
            }
            var e = current[c];
            w.VarUInt((uint)(e.Id - lastId));
            lastId = e.Id;
            while (j < previous.Count && previous[j].Id < e.Id) j++;
            bool isNew = j >= previous.Count || previous[j].Id != e.Id;
            var old = isNew ? default : previous[j];
            // A new entity sends every field against an old value of zero, so the change is the
            // value itself. With three fields the mask is 1 | 28 = 29.
            uint mask = isNew ? NewBit | AllFields() : Mask(e, old);
            w.VarUInt(mask);
            for (int f = 0; f < fieldCount; f++)
                if ((mask & (4u << f)) != 0) w.VarInt(e.F[f] - old.F[f]);
        }
        previous.Clear();
        // Copies the entities, because the caller clears and refills its list for the next kind.
        previous.AddRange(current);
    }

    public void Decode(ref ByteReader r)
    {
        // Twice the limit covers the extreme case: a full previous sample leaves and a full new
        // one arrives.
        int count = r.Bounded(maxCount * 2, $"the number of {name} records");
        next.Clear();
        int j = 0, lastId = -1;
        for (int k = 0; k < count; k++)
        {
            int id = lastId + r.Bounded(ReplayFormat.MaxEntityId, $"a {name} id step");
            if (id >= ReplayFormat.MaxEntityId || id <= lastId) throw ReplayReader.Damaged($"a {name} id is out of order");
            lastId = id;
            uint mask = r.VarUInt();
            if (mask >= (4u << fieldCount)) throw ReplayReader.Damaged($"a {name} record has an unknown mark");
            while (j < previous.Count && previous[j].Id < id) next.Add(previous[j++]);
            // Unchanged entities with smaller ids have just been carried over, so j now stands at
            // this id or beyond it.
            bool exists = j < previous.Count && previous[j].Id == id;
            if ((mask & GoneBit) != 0)
            {
                if (!exists || mask != GoneBit) throw ReplayReader.Damaged($"a {name} leaves that was never there");
                // Stepping past the entity without adding it to next is what removes it.
                j++;
                continue;
            }
            bool isNew = (mask & NewBit) != 0;
            if (isNew == exists) throw ReplayReader.Damaged(isNew ? $"a {name} appears twice" : $"an unknown {name} changes");
            // A struct copy, so the changes below leave the previous list as it was; fields not in
            // the mask keep their old value.
            var e = isNew ? new QEntity { Id = id } : previous[j++];
            for (int f = 0; f < fieldCount; f++)
                if ((mask & (4u << f)) != 0) e.F[f] = unchecked(e.F[f] + r.VarInt());
            next.Add(e);
        }
        while (j < previous.Count) next.Add(previous[j++]);
        // Checked after the merge, because unchanged entities are carried over without a record of
        // their own.
        if (next.Count > maxCount) throw ReplayReader.Damaged($"more {name}s than {maxCount} at once");
        (previous, next) = (next, previous);
    }

    private uint AllFields() => ((1u << fieldCount) - 1) << 2;

    private uint Mask(in QEntity a, in QEntity b)
    {
        uint m = 0;
        for (int f = 0; f < fieldCount; f++)
            if (a.F[f] != b.F[f]) m |= 4u << f;
        return m;
    }
}
