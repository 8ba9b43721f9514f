using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Squads;

namespace Korvas.Game.Ui.Battle;

/// <summary>
/// The player's numbered groups of squads (Ctrl+1..9 keeps the selection as a group, 1..9 selects it
/// again). A squad belongs to one group at most: put into another it leaves the first.
/// </summary>
public sealed class ControlGroups
{
    public const int Count = 9;

    private readonly List<MultiplayerSquadHolder>[] groups = Enumerable.Range(0, Count + 1).Select(_ => new List<MultiplayerSquadHolder>()).ToArray();

    public static ControlGroups Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var g = world.Singletons.Get<ControlGroups>();
        if (g is null) world.Singletons.Set(g = new ControlGroups());
        return g;
    }

    /// <summary>Group <paramref name="number"/> (1..9) is the given squads from now on.</summary>
    public void Assign(int number, IEnumerable<MultiplayerSquadHolder> squads)
    {
        if (number is < 1 or > Count) throw new ArgumentOutOfRangeException(nameof(number), number, "groups are 1 to 9");
        var list = squads.Where(s => s != null).Distinct().ToList();
        foreach (var g in groups) g.RemoveAll(list.Contains);
        groups[number].Clear();
        groups[number].AddRange(list);
    }

    /// <summary>The squads of a group still standing (surrendered and gone ones leave it).</summary>
    public IReadOnlyList<MultiplayerSquadHolder> Members(int number)
    {
        if (number is < 1 or > Count) return [];
        groups[number].RemoveAll(s => s == null || s.Surrender.IsSurrendered);
        return groups[number];
    }

    /// <summary>The group a squad is in, or 0.</summary>
    public int GroupOf(MultiplayerSquadHolder squad)
    {
        for (int i = 1; i <= Count; i++)
            if (groups[i].Contains(squad)) return i;
        return 0;
    }

    /// <summary>The middle of a group on the ground, or null for an empty one.</summary>
    public Vector3? Centre(int number)
    {
        var m = Members(number);
        if (m.Count == 0) return null;
        var sum = Vector3.Zero;
        foreach (var s in m) sum += s.Transform.Position;
        return sum / m.Count;
    }

    /// <summary>Empties every group (a new fight).</summary>
    public void Clear()
    {
        foreach (var g in groups) g.Clear();
    }
}
