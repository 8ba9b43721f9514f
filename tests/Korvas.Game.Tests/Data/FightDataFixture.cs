/*
 * Builds a small World with a FightData whose squad kinds the test supplies itself. Kind makes one
 * set of parameters and Create puts any number of them into a new world, returning both.
 */
using Korvas.Engine;
using Korvas.Game.Content;

namespace Korvas.Game.Tests.Data;

internal static class FightDataFixture
{
    /// <summary>
    /// The combat type follows from the soldier type, and an empty name becomes "kind" plus the id.
    /// </summary>
    public static SquadParams Kind(int id, FightData.Fraction f, FightData.SoldierType t, int level, int cost,
        int soldiers = 16, int columns = 8, string name = "") => new()
    {
        SquadID = id, SquadName = name.Length > 0 ? name : $"kind {id}", VisibleName = $"visible {id}", Cost = cost,
        SquadLevel = level, SoldierTemplate = "soldier_test", SquadFraction = f,
        CombatType = t == FightData.SoldierType.Archer ? FightData.CombatFar : FightData.CombatClose,
        SoldierType = t, SoldiersNumber = soldiers, DefaultColumns = columns, SoldierSpeed = 2,
        CloseCombatMoving = 3, CloseDefence = 0.5f, ArrowHitProbability = 0.6f,
    };

    /// <summary>A world with a FightData holding the given kinds (the authored catalogue is not read).</summary>
    public static (World World, FightData Fight) Create(params SquadParams[] kinds)
    {
        var world = new World(new WorldOptions { ThrowOnError = true, Log = new MemoryLog() });
        var fight = world.Run(() =>
        {
            var o = world.CreateObject("fight data");
            // The object stays inactive until the catalogue is set, so FightData is never active
            // without its kinds.
            o.SetActive(false);
            var fd = o.AddComponent<FightData>();
            fd.SetCatalogue(kinds);
            o.SetActive(true);
            return fd;
        });
        return (world, fight);
    }
}
