using Korvas.Engine;
using Korvas.Game.Match;

namespace Korvas.Game.Squads;

/// <summary>
/// The melee death rolls of one tick, taken together before any soldier searches, in an order the
/// world's generator shuffles afresh each tick. Rolling in update order let the army created first
/// strike first: its own searches had already put the enemy in contact, so the enemy rolled first
/// and the dead never got their own roll. A death still takes effect at once, so a fallen soldier
/// does not roll and his opponents count one fewer; deciding all rolls against the tick's start
/// instead let whole front ranks fall together and both squads of an even fight give up in one tick.
/// </summary>
internal sealed class MeleeRound : WorldSystem
{
    // After the network step (-100) so remote deaths are known; before behaviours (0), whose searches change opponents.
    public override int Order => -50;

    private readonly List<SoldierCombat> fighters = new(1024);
    private readonly List<SoldierCombat> due = new(64);

    public static MeleeRound Of(World world)
    {
        var r = world.Singletons.Get<MeleeRound>();
        if (r is null)
        {
            world.Singletons.Set(r = new MeleeRound());
            world.AddSystem(r);
        }
        return r;
    }

    public void Add(SoldierCombat c)
    {
        if (c.RoundSlot >= 0) return;
        c.RoundSlot = fighters.Count;
        fighters.Add(c);
    }

    public void Remove(SoldierCombat c)
    {
        int slot = c.RoundSlot;
        if (slot < 0) return;
        int last = fighters.Count - 1;
        var moved = fighters[last];
        fighters[slot] = moved;
        moved.RoundSlot = slot;
        fighters.RemoveAt(last);
        c.RoundSlot = -1;
    }

    protected override void Tick(double dt)
    {
        if (MatchBattleState.Of(World).IsMatchOver) return;
        float step = (float)dt;
        due.Clear();
        for (int i = 0; i < fighters.Count; i++)
        {
            var c = fighters[i];
            if (c.IsActiveAndEnabled && c.RollDue(step)) due.Add(c);
        }
        var random = World.Random;
        for (int i = due.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (due[i], due[j]) = (due[j], due[i]);
        }
        for (int i = 0; i < due.Count; i++)
        {
            var c = due[i];
            if (!c.IsDestroyed) c.CalculateCloseHitProbability();
        }
        due.Clear();
    }
}
