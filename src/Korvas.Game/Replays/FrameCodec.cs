/*
 * Packs each sample's squads, soldiers and arrows into whole-number fields and hands each kind to
 * its own EntityCodec, followed by the events. Decode reads the same order back, checks the ranges
 * and builds a snapshot. Time and entities are stored as changes, so one instance must see the
 * samples of a stream in order. The field numbers in Encode and Decode are the file's layout and
 * must change together.
 */
namespace Korvas.Game.Replays;

/// <summary>Turns frames into the file's records and back, keeping the previous sample of every entity.</summary>
internal sealed class FrameCodec
{
    private const int SquadFields = 8, SoldierFields = 6, ArrowFields = 3;

    private readonly EntityCodec squads = new(SquadFields, ReplayFormat.MaxSquads, "squad");
    private readonly EntityCodec soldiers = new(SoldierFields, ReplayFormat.MaxSoldiers, "soldier");
    private readonly EntityCodec arrows = new(ArrowFields, ReplayFormat.MaxArrows, "arrow");
    /// <summary>
    /// Shared by the three kinds in turn, which works because EntityCodec.Encode copies the
    /// entities before it returns.
    /// </summary>
    private readonly List<QEntity> scratch = new();
    private uint lastTime;

    public void Encode(ReplayFrame frame, ByteWriter w)
    {
        // The first sample is measured from 0. Times must not go back, or the unsigned difference
        // wraps to a huge step that Decode refuses.
        w.VarUInt(frame.TimeMs - lastTime);
        lastTime = frame.TimeMs;

        scratch.Clear();
        foreach (var s in frame.Squads)
        {
            var q = new QEntity { Id = s.Id };
            q.F[0] = s.Side; q.F[1] = s.Kind; q.F[2] = s.Figure; q.F[3] = Q(s.X); q.F[4] = Q(s.Z); q.F[5] = QYaw(s.Yaw);
            // Two flags in one field: bit 1 for surrendered, bit 2 for raised shields, so 3 means
            // both.
            q.F[6] = s.Soldiers; q.F[7] = (s.Surrendered ? 1 : 0) | (s.Shields ? 2 : 0);
            scratch.Add(q);
        }
        squads.Encode(scratch, w);

        scratch.Clear();
        foreach (var s in frame.Soldiers)
        {
            var q = new QEntity { Id = s.Id };
            // The squad may be -1 for a soldier without one; the zigzag form carries the sign.
            q.F[0] = s.Squad; q.F[1] = Q(s.X); q.F[2] = Q(s.Y); q.F[3] = Q(s.Z); q.F[4] = QYaw(s.Yaw); q.F[5] = s.State;
            scratch.Add(q);
        }
        soldiers.Encode(scratch, w);

        scratch.Clear();
        foreach (var a in frame.Arrows)
        {
            var q = new QEntity { Id = a.Id };
            q.F[0] = Q(a.X); q.F[1] = Q(a.Y); q.F[2] = Q(a.Z);
            scratch.Add(q);
        }
        arrows.Encode(scratch, w);

        w.VarUInt((uint)frame.Events.Count);
        foreach (var e in frame.Events)
        {
            // The event's own time is left out, since Decode gives it the sample's time.
            w.U8((byte)e.Kind);
            w.VarInt(e.A);
            w.VarInt(e.B);
            w.VarInt(e.C);
        }
    }

    public ReplaySnapshot Decode(ref ByteReader r, List<ReplayEvent> events)
    {
        uint step = r.VarUInt();
        // The step is tested alone first, so a huge one cannot wrap the sum round to a small time
        // and pass.
        if (step > ReplayFormat.MaxLengthMs || lastTime + step > ReplayFormat.MaxLengthMs) throw ReplayReader.Damaged("a sample's time is past any fight's length");
        lastTime += step;
        squads.Decode(ref r);
        soldiers.Decode(ref r);
        arrows.Decode(ref r);

        var sq = new SquadSample[squads.Current.Count];
        for (int i = 0; i < sq.Length; i++)
        {
            var q = squads.Current[i];
            // Fields are sums of changes and can reach any int in a damaged file, so they are
            // checked before the casts to byte would cut them down.
            if (q.F[0] is not (0 or 1) || q.F[2] is < 0 or > 2 || q.F[6] < 0 || q.F[6] > ReplayFormat.MaxSoldiers)
                throw ReplayReader.Damaged("a squad's side, figure or strength is out of range");
            sq[i] = new SquadSample(q.Id, (byte)q.F[0], q.F[1], (byte)q.F[2], D(q.F[3]), D(q.F[4]), DYaw(q.F[5]), q.F[6], (q.F[7] & 1) != 0, (q.F[7] & 2) != 0);
        }
        var so = new SoldierSample[soldiers.Current.Count];
        for (int i = 0; i < so.Length; i++)
        {
            var q = soldiers.Current[i];
            if (q.F[5] is < 0 or > 255) throw ReplayReader.Damaged("a soldier's state is out of range");
            so[i] = new SoldierSample(q.Id, q.F[0], D(q.F[1]), D(q.F[2]), D(q.F[3]), DYaw(q.F[4]), (byte)q.F[5]);
        }
        var ar = new ArrowSample[arrows.Current.Count];
        for (int i = 0; i < ar.Length; i++)
        {
            var q = arrows.Current[i];
            ar[i] = new ArrowSample(q.Id, D(q.F[0]), D(q.F[1]), D(q.F[2]));
        }

        int n = r.Bounded(ReplayFormat.MaxEventsPerFrame, "the number of events");
        for (int i = 0; i < n; i++)
        {
            byte kind = r.U8();
            if (kind is < (byte)ReplayEventKind.Contact or > (byte)ReplayEventKind.End) throw ReplayReader.Damaged($"an event of unknown kind {kind}");
            // Arguments are evaluated left to right, which reads A, B and C in the order they were
            // written.
            events.Add(new ReplayEvent(lastTime, (ReplayEventKind)kind, r.VarInt(), r.VarInt(), r.VarInt()));
        }
        return new ReplaySnapshot(lastTime, sq, so, ar);
    }

    /// <summary>A position in steps of <see cref="ReplayFormat.PositionStep"/>; far beyond any map it is clamped.</summary>
    public static int Q(float metres) => float.IsFinite(metres) ? (int)MathF.Round(Math.Clamp(metres, -20000f, 20000f) / ReplayFormat.PositionStep) : 0;

    /// <summary>
    /// Gives back the rounded position, so a coordinate within the clamp returns to within about
    /// half a step.
    /// </summary>
    public static float D(int steps) => steps * ReplayFormat.PositionStep;

    /// <summary>
    /// A full turn is 256 steps and the mask wraps it: 90 degrees gives 64, -90 gives -64 &amp; 255
    /// = 192, and 359.9 rounds to 256 and becomes 0.
    /// </summary>
    public static int QYaw(float degrees) => float.IsFinite(degrees) ? (int)MathF.Round(degrees / 360f * 256f) & 255 : 0;

    /// <summary>
    /// Masked again because a decoded field may lie outside 0 to 255; 192 gives 270 degrees.
    /// </summary>
    public static float DYaw(int q) => (q & 255) * (360f / 256f);
}
