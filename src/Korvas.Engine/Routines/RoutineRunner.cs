/*
 * Start puts a routine in a shared list and Advance steps it until it yields a wait, which is
 * stored on the routine as a flag, a time or a condition. Resume, called with a phase, checks
 * those stored waits and calls Advance again for the routines that are due. Stopping only clears
 * IsRunning; the list entry stays until the end of a Resume pass.
 */
using System.Collections;
using Korvas.Engine.Routines;

namespace Korvas.Engine;

/// <summary>Runs a world's iterator routines after the frame updates and at the end of the frame.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> routines = new();

    internal RoutineRunner(World world) => this.world = world;

    public int Count => routines.Count(r => r.IsRunning);

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine Start(object? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner is Behaviour b) b.ownedRoutines = true;
        var r = new Routine(owner, body) { frameStarted = world.Time.FrameCount };
        // Listed before its first step, so a StopAll made from inside the body already finds it.
        routines.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(object owner)
    {
        // The flag is set by Start, so a behaviour that never started a routine skips the scan.
        if (owner is Behaviour { ownedRoutines: false }) return;
        foreach (var r in routines)
            if (ReferenceEquals(r.Owner, owner)) r.IsRunning = false;
    }

    internal void Resume(RoutinePhase phase)
    {
        // The count is taken up front: routines started during this pass are appended behind it
        // and wait for a later pass.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            if (r.Owner is EngineObject e && e.IsDestroyed) { r.IsRunning = false; continue; }
            if (phase == RoutinePhase.EndOfFrame ? !r.endOfFrame : r.endOfFrame) continue;
            if (r.until is not null)
            {
                bool ok;
                // A condition that throws is reported and ends its own routine; the others carry
                // on.
                try { ok = r.until(); }
                catch (Exception ex) { world.Report(r.Owner, ex); r.IsRunning = false; continue; }
                if (!ok) continue;
                r.until = null;
            }
            else if (world.Time.Time + 1e-9 < r.resumeAt) continue;
            Advance(r);
        }
        routines.RemoveAll(r => !r.IsRunning);
    }

    // Made in their own methods: a lambda in a switch section has its captures allocated on entry
    // to the switch, which cost every routine an allocation at every yield.
    private static Func<bool> Finished(Routine other) => () => !other.IsRunning;

    /// <summary>
    /// IsCompleted is also true for a faulted or cancelled task, so the routine resumes without an
    /// exception and must inspect the task itself.
    /// </summary>
    private static Func<bool> Finished(Task task) => () => task.IsCompleted;

    private void Advance(Routine r)
    {
        // Clears the previous wait; a routine that then yields null is due at the next pass that
        // is not EndOfFrame.
        r.until = null;
        r.endOfFrame = false;
        r.resumeAt = 0;
        while (r.IsRunning)
        {
            if (r.stack.Count == 0) { r.IsRunning = false; return; }
            var top = r.stack.Peek();
            bool more;
            using (world.Enter())
            {
                try { more = top.MoveNext(); }
                catch (Exception ex)
                {
                    world.Report(r.Owner, ex);
                    r.IsRunning = false;
                    return;
                }
            }
            if (!more)
            {
                // The parent iterator continues in this same call, with no frame lost when a
                // nested one ends.
                r.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.NextFrameWait:
                    return;
                case Wait.EndOfFrameWait:
                    r.endOfFrame = true;
                    return;
                case Wait.SecondsWait s:
                    // An absolute time: yielding 0.5 seconds at time 2.0 stores 2.5, and Resume
                    // skips the routine until then.
                    r.resumeAt = world.Time.Time + s.Duration;
                    return;
                case Wait.GameSecondsWait g:
                {
                    double due = world.Time.GameTime + g.Duration;
                    var time = world.Time;
                    r.until = () => time.GameTime >= due - 1e-9;
                    return;
                }
                case Wait.UntilWait u:
                    r.until = u.Condition;
                    return;
                case Routine other:
                    r.until = Finished(other);
                    return;
                case Task t:
                    r.until = Finished(t);
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
    }
}
