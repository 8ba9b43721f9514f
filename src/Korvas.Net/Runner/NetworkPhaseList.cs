/*
 * Keeps the behaviours whose type overrides the named hook and calls them in the order they were
 * added. Whether a type overrides it is found by reflection once and then cached. Remove only
 * empties a slot, and Compact drops empty slots when no ForEach is running, so a call may add or
 * remove behaviours without shifting the pass.
 */
using System.Reflection;
using Korvas.Engine;

namespace Korvas.Net;

/// <summary>
/// The network behaviours that override one per-tick hook. Most soldiers override neither
/// hook, so keeping them out of the lists saves a virtual call each per tick.
/// </summary>
internal sealed class NetworkPhaseList
{
    private readonly List<NetworkBehaviour?> items = new();
    private readonly Dictionary<Type, bool> overrides = new();
    private readonly string hook;
    private bool dirty;
    private int iterating;

    public NetworkPhaseList(string hook) => this.hook = hook;

    public int Count => items.Count;

    public void Add(NetworkBehaviour b)
    {
        var t = b.GetType();
        if (!overrides.TryGetValue(t, out bool has))
        {
            var m = t.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            // DeclaringType is the class holding the most derived version, so finding the base
            // class here means the hook was not overridden.
            has = m is not null && m.DeclaringType != typeof(NetworkBehaviour);
            overrides[t] = has;
        }
        if (has) items.Add(b);
    }

    public void Remove(NetworkBehaviour b)
    {
        int i = items.IndexOf(b);
        if (i < 0) return;
        items[i] = null;
        dirty = true;
        Compact();
    }

    public void Clear() => items.Clear();

    public void ForEach(Action<NetworkBehaviour> call, World world)
    {
        iterating++;
        try
        {
            // The count is fixed up front, so behaviours added during this pass wait for a later
            // one.
            int n = items.Count;
            for (int i = 0; i < n; i++)
            {
                var b = items[i];
                if (b is null || !b.IsActiveAndEnabled) continue;
                try { call(b); }
                catch (Exception e) { world.ReportError(b, e); }
            }
        }
        finally { iterating--; }
        Compact();
    }

    private void Compact()
    {
        if (iterating != 0 || !dirty) return;
        items.RemoveAll(static b => b is null);
        dirty = false;
    }
}
