/*
 * Turns the live object list into samples sorted by id, plus one-off events, one call of Sample at
 * a time. Each call walks the world twice, squads first, because a soldier takes its squad id and
 * side from the squad's track. Tracks hold what the last sample saw, so a death or surrender is
 * reported when it changes and not again while it lasts. Forget then drops the squads and soldiers
 * this pass did not meet. The sorting matters to EntityCodec, which merges on ascending ids.
 */
using Korvas.Engine;
using Korvas.Game.Squads;

namespace Korvas.Game.Replays;

/// <summary>
/// Reads a world's battle into a <see cref="ReplayFrame"/>: every squad, soldier (bodies too, while
/// they lie) and flying arrow as this peer sees them, each under an id of its own, and the contacts,
/// surrenders and deaths since the last sample. Nothing is allocated per soldier once its id exists.
/// </summary>
public sealed class BattleSampler
{
    private readonly World world;
    /// <summary>
    /// Keyed by instance, so two holders keep separate tracks whatever their own equality says.
    /// </summary>
    private readonly Dictionary<MultiplayerSquadHolder, SquadTrack> squads = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Soldier, SoldierTrack> soldiers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ArrowsController, int> flights = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keys to remove, gathered first so that a dictionary is not changed while it is enumerated.
    /// </summary>
    private readonly List<object> stale = new();
    private static readonly Comparison<SquadSample> BySquadId = (a, b) => a.Id.CompareTo(b.Id);
    private static readonly Comparison<SoldierSample> BySoldierId = (a, b) => a.Id.CompareTo(b.Id);
    private static readonly Comparison<ArrowSample> ByArrowId = (a, b) => a.Id.CompareTo(b.Id);
    /// <summary>
    /// These only count up, so a sampler does not give the id of a forgotten entity to another one.
    /// </summary>
    private int nextSquad, nextSoldier, nextArrow;
    /// <summary>
    /// Number of the current sample, raised before the walks; a track whose Seen differs was not
    /// met in this one.
    /// </summary>
    private long pass;

    public BattleSampler(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
    }

    private sealed class SquadTrack
    {
        public int Id;
        public byte Side;
        public long Seen;
        public bool InContact, Surrendered;
    }

    private sealed class SoldierTrack
    {
        /// <summary>
        /// Squad stays -1 until the soldier is met with a squad holder that is not destroyed.
        /// </summary>
        public int Id, Squad = -1;
        public byte Side;
        public long Seen;
        public bool Dead;
        public SoldierHealth? Health;
    }

    /// <summary>Fills <paramref name="frame"/> with the battle now (its time is left to the caller).</summary>
    public void Sample(ReplayFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.Squads.Clear();
        frame.Soldiers.Clear();
        frame.Arrows.Clear();
        frame.Events.Clear();
        pass++;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            // Squads are read even when their object is inactive, unlike the soldiers and arrows
            // below.
            if (o.GetComponent<MultiplayerSquadHolder>() is { } holder) AddSquad(holder, frame);
        }
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            // An inactive soldier counts as not seen: Forget drops its track, and if it comes back
            // it gets a new id.
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (o.GetComponent<Soldier>() is { } soldier) AddSoldier(soldier, frame);
            else if (o.GetComponent<ArrowsController>() is { } arrow) AddArrow(arrow, frame);
        }
        // Must follow both walks, since only then does an old Seen mark mean that the entity is
        // gone.
        Forget(frame);
        frame.Squads.Sort(BySquadId);
        frame.Soldiers.Sort(BySoldierId);
        frame.Arrows.Sort(ByArrowId);
    }

    private SquadTrack TrackOf(MultiplayerSquadHolder holder)
    {
        if (!squads.TryGetValue(holder, out var t))
        {
            t = new SquadTrack { Id = nextSquad++ };
            squads[holder] = t;
        }
        return t;
    }

    private void AddSquad(MultiplayerSquadHolder holder, ReplayFrame frame)
    {
        var t = TrackOf(holder);
        t.Seen = pass;
        var squad = holder.Squad ?? holder.GetComponent<Squad>();
        int side = squad?.OwnerPlayer ?? (holder.AISquad ? 1 : 0);
        // Owners other than 1 become side 0 (an owner of 2 gives 0), because FrameCodec.Decode
        // refuses a side that is not 0 or 1.
        t.Side = (byte)(side == 1 ? 1 : 0);
        var tr = holder.SceneObject.Transform;
        var p = tr.Position;
        int men = 0;
        bool fighting = false;
        foreach (var s in holder.Soldiers)
        {
            // Bodies still listed in the squad are left out, so men is the standing strength that
            // Replay.Strength adds up.
            if (s == null || s.IsDestroyed || s.IsBody) continue;
            men++;
            if (s.SoldierState is { CurrentState: SoldierState.State.AttackClose }) fighting = true;
        }
        // The event's time of 0 is not written to the file; FrameCodec.Decode gives each event the
        // time of its sample.
        if (fighting && !t.InContact) frame.Events.Add(new ReplayEvent(0, ReplayEventKind.Contact, t.Id, t.Side, 0));
        // Stays true once set, so a squad that breaks off and fights again reports no second
        // contact.
        t.InContact |= fighting;
        if (holder.Surrender.IsSurrendered && !t.Surrendered) frame.Events.Add(new ReplayEvent(0, ReplayEventKind.Surrender, t.Id, t.Side, 0));
        // Follows the present state, unlike InContact, so giving up again after a recovery would
        // be reported again.
        t.Surrendered = holder.Surrender.IsSurrendered;
        frame.Squads.Add(new SquadSample(t.Id, t.Side, squad?.NetworkedSquadType ?? 0, (byte)Math.Clamp((int)holder.SoldierType, 0, 2),
            p.X, p.Z, MathUtil.YawOf(tr.Forward), men, holder.Surrender.IsSurrendered, holder.Shields.IsShieldRaised));
    }

    private void AddSoldier(Soldier soldier, ReplayFrame frame)
    {
        if (!soldiers.TryGetValue(soldier, out var t))
        {
            t = new SoldierTrack { Id = nextSoldier++, Health = soldier.GetComponent<SoldierHealth>() };
            soldiers[soldier] = t;
        }
        t.Seen = pass;
        // Without a usable holder the last known squad and side are kept, so a death is still
        // counted for the right side.
        if (soldier.SquadHolder is { } holder && !holder.IsDestroyed)
        {
            var squad = TrackOf(holder);
            t.Squad = squad.Id;
            t.Side = squad.Side;
        }
        // A death can show in the body flag, the state or the health; whichever comes first raises
        // the event, and t.Dead stops the others from repeating it.
        bool dead = soldier.IsBody || soldier.SoldierState is { IsDead: true } || t.Health is { IsDead: true };
        if (dead && !t.Dead) frame.Events.Add(new ReplayEvent(0, ReplayEventKind.Death, t.Id, t.Side, CauseOf(t)));
        t.Dead = dead;
        var tr = soldier.SceneObject.Transform;
        var p = tr.Position;
        byte state = dead ? Replay.DeadState : (byte)Math.Clamp((int)(soldier.SoldierState?.CurrentState ?? SoldierState.State.Idle), 0, 255);
        frame.Soldiers.Add(new SoldierSample(t.Id, t.Squad, p.X, p.Y, p.Z, MathUtil.YawOf(tr.Forward), state));
    }

    /// <summary>
    /// Gives 0 when the soldier had no health component at first sight; Forget takes a cause other
    /// than 0 as proof of death.
    /// </summary>
    private static int CauseOf(SoldierTrack t) => t.Health is { } h ? (int)h.Cause : 0;

    private void AddArrow(ArrowsController arrow, ReplayFrame frame)
    {
        // An arrow not in flight is left out here, and Forget releases its id in the same pass.
        if (!arrow.IsFlying) return;
        // A pooled arrow flies again under a new id.
        if (!flights.TryGetValue(arrow, out int id)) flights[arrow] = id = nextArrow++;
        var p = arrow.SceneObject.Transform.Position;
        frame.Arrows.Add(new ArrowSample(id, p.X, p.Y, p.Z));
    }

    private void Forget(ReplayFrame frame)
    {
        stale.Clear();
        foreach (var (s, t) in soldiers)
        {
            if (t.Seen == pass) continue;
            // A soldier gone between samples without being seen to fall still died.
            if (!t.Dead && (CauseOf(t) != 0 || t.Health is { IsDead: true })) frame.Events.Add(new ReplayEvent(0, ReplayEventKind.Death, t.Id, t.Side, CauseOf(t)));
            stale.Add(s);
        }
        foreach (var s in stale) soldiers.Remove((Soldier)s);
        stale.Clear();
        foreach (var (h, t) in squads)
        {
            if (t.Seen == pass) continue;
            // A squad that gave up and was gone before the next sample still gave up.
            if (h.Surrender.IsSurrendered && !t.Surrendered) frame.Events.Add(new ReplayEvent(0, ReplayEventKind.Surrender, t.Id, t.Side, 0));
            stale.Add(h);
        }
        foreach (var h in stale) squads.Remove((MultiplayerSquadHolder)h);
        stale.Clear();
        // Flights have no Seen mark; the arrow's own flags decide, so one still flying keeps its
        // id even if this pass skipped it as inactive.
        foreach (var (a, _) in flights) if (!a.IsFlying || a.IsDestroyed) stale.Add(a);
        foreach (var a in stale) flights.Remove((ArrowsController)a);
    }
}
