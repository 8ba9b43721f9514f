/*
 * Supplies a small, predictable army for match tests: one method works out the squads from the
 * flag count, and another spawns a squad through the match manager's session and remembers it. The
 * template must be registered in the world before the first spawn.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Net;

namespace Korvas.Game.Tests.Hosting;

/// <summary>
/// An automatic army for the host: one squad per three flags, laid out from the map's base point,
/// spawned as <see cref="HostSquad"/> objects through the session.
/// </summary>
public sealed class HostArmy(World world) : IArmyMaker, ISquadSpawner
{
    public List<HostSquad> Spawned { get; } = new();

    public static void RegisterTemplate(World world)
    {
        // Makes repeated calls for one world harmless.
        if (world.Templates.Contains(HostSquad.Template)) return;
        world.Templates.Register(HostSquad.Template, w =>
        {
            var o = w.CreateObject(HostSquad.Template);
            o.AddComponent<NetworkObject>();
            o.AddComponent<HostSquad>();
            return o;
        });
    }

    public IReadOnlyList<AutoArmySquad> CreateArmy(int numberOfFlags, FightData.Fraction fraction, FightData.SpawnSide side)
    {
        var maps = LevelManager.Instance!.Maps;
        var basePoint = maps.Get(MainGameManager.Instance!.MapID).AutoArmyBase(side);
        // Whole division drops the remainder: 7 flags give 2 squads, 2 give none, and a negative
        // count is held at 0.
        int count = Math.Max(0, numberOfFlags / 3);
        // Squad i stands 10 * i lower on the second axis, so the third is 20 below the base point.
        return Enumerable.Range(0, count).Select(i => new AutoArmySquad(100 + (int)fraction * 100 + 1, basePoint - new Vector2(0, 10 * i))).ToList();
    }

    public void CreateSquad(Vector3 squadSpawnPosition, int squadID, bool isAI)
    {
        var runner = MainGameManager.Instance!.Runner;
        // In a single-peer session the squad's counter is chosen by AIsquad, so it is set in the
        // spawn callback, not after Spawn returns.
        var obj = runner.Spawn(HostSquad.Template, squadSpawnPosition, Quaternion.Identity, runner.LocalPlayer, (_, o) =>
        {
            var s = o.GetBehaviour<HostSquad>()!;
            s.SquadID = squadID;
            s.AIsquad = isAI;
        });
        Spawned.Add(obj.GetBehaviour<HostSquad>()!);
    }

    /// <summary>Loses every squad this peer spawned.</summary>
    public void LoseAll()
    {
        // Walks a copy of the list and skips squads that no longer exist.
        foreach (var s in Spawned.ToArray())
            if (s) s.Runner.Despawn(s.Object);
        Spawned.Clear();
    }

    public World World => world;
}
