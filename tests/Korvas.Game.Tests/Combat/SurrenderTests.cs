using System.Numerics;
using Korvas.Game.Content;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Combat;

public class SurrenderTests
{
    [Theory]
    // sides: f(ront) r(ear) l(eft) R(ight); full squad; soldiers left at which it gives up
    [InlineData("", 16, false, 3)]
    [InlineData("", 64, false, 3)]
    [InlineData("l", 16, false, 4)]        // one flank: 0.25
    [InlineData("lR", 40, false, 18)]      // both flanks, foot: 0.45
    [InlineData("lR", 40, true, 14)]       // both flanks, horse: 0.35
    [InlineData("r", 32, false, 11)]       // rear, foot: 0.35
    [InlineData("r", 32, true, 8)]         // rear, horse: 0.25
    [InlineData("rl", 32, true, 11)]       // rear and a flank: 0.35
    [InlineData("f", 10, false, 2)]        // front: 0.25, not the absolute 3
    [InlineData("fR", 100, false, 35)]     // front and a flank: 0.35, an exact share counts
    [InlineData("fr", 32, false, 20)]      // front and rear: 0.625 <= 0.65
    [InlineData("frl", 64, false, 48)]     // 0.75
    [InlineData("frlR", 64, false, 54)]    // all four: 0.85
    [InlineData("frlR", 100, false, 85)]
    public void The_share_left_at_surrender_follows_the_attacked_sides(string sides, int full, bool horse, int at)
    {
        bool f = sides.Contains('f'), r = sides.Contains('r'), l = sides.Contains('l'), right = sides.Contains('R');
        Assert.True(SurrenderRule.ShouldSurrender(at, full, f, r, l, right, horse));
        Assert.False(SurrenderRule.ShouldSurrender(at + 1, full, f, r, l, right, horse));
    }

    /// <summary>
    /// A squad of the player's facing -X at (30, 0, 0), and empty bot squads whose regions touch it on
    /// the given sides; its men are killed one by one from the rear until it gives up.
    /// </summary>
    [Theory]
    [InlineData("", 101, 3)]
    [InlineData("f", 101, 4)]
    [InlineData("l", 101, 4)]
    [InlineData("r", 102, 11)]
    [InlineData("lR", 103, 28)]   // 28/64 = 0.4375
    [InlineData("lR", 133, 11)]   // horse: 11/32 = 0.34375
    [InlineData("fr", 102, 20)]
    [InlineData("frlR", 103, 54)]
    public void A_squad_hit_on_enough_sides_surrenders_and_retreats(string sides, int squadID, int at)
    {
        using var field = new CombatField(5);
        var squad = field.Squad(squadID, new Vector3(30, 0, 0));
        field.Begin();
        // Faces -X: front is -X, its right is +Z. The empty squads' regions are 10 m along X and 2 m along Z.
        float across = squad.SelectionFrameSize.X / 2 + 0.5f, depth = squad.SelectionFrameSize.Y / 2 + 2.5f;
        var around = new List<(char Side, Vector3 At)> { ('f', new(30 - depth, 0, 0)), ('r', new(30 + depth, 0, 0)), ('l', new(30, 0, -across)), ('R', new(30, 0, across)) };
        foreach (var (side, at3) in around)
            if (sides.Contains(side)) field.EmptySquad(at3, bot: true);
        field.Step(0.2);
        Assert.Equal(sides.Contains('f'), squad.Surrender.FrontAttack);
        Assert.Equal(sides.Contains('r'), squad.Surrender.RearAttack);
        Assert.Equal(sides.Contains('l'), squad.Surrender.LeftAttack);
        Assert.Equal(sides.Contains('R'), squad.Surrender.RightAttack);
        field.Peer.Run(() => squad.Shields.IsShieldRaised = true);
        field.Peer.Run(() => squad.UpdateGap(FightData.SoldierGap.Small));

        int surrenderedAt = -1;
        while (squad.Soldiers.Count > 1 && surrenderedAt < 0)
        {
            field.Peer.Run(() => squad.Soldiers[^1].DestroySoldier());
            if (squad.Surrender.IsSurrendered) surrenderedAt = squad.Soldiers.Count;
        }
        Assert.Equal(at, surrenderedAt);
        Assert.Equal(0, field.Peer.Match.SquadsCount[0]);
        Assert.Equal(1, field.Stats.Surrenders(0));

        // Retreat behind its own lines (side Bottom: +90), loose order, shields down, marker hidden.
        Assert.NotNull(squad.DestinationObject);
        Assert.Equal(new Vector3(90, 0.1f, 0), squad.DestinationObject!.Transform.Position);
        Assert.False(squad.IsTargetPointShown);
        Assert.False(squad.Shields.IsShieldRaised);
        Assert.Equal(FightData.SoldierGap.Middle, squad.SoldierGap);
        // It turns about and marches there.
        Assert.True(field.StepUntil(() => Vector3.Distance(new Vector3(90, 0, 0), squad.Transform.Position) < 3f, 60), $"still at {squad.Transform.Position}");
        // Surrendered squads take no more orders, and their last death does not count them again.
        Assert.False(field.Peer.Run(() => SquadOrder.MoveTo(new Vector3(0, 0, 0)).Apply(squad)));
        while (!squad.IsDestroyed) field.Peer.Run(() => squad.Soldiers[^1].DestroySoldier());
        Assert.Equal(0, field.Peer.Match.SquadsCount[0]);
    }

    [Fact]
    public void A_contact_sets_a_side_by_its_direction_and_removing_it_clears_the_side()
    {
        using var field = new CombatField(5);
        var squad = field.Squad(101, new Vector3(30, 0, 0));
        field.Begin();
        // 45 degrees between front (-X) and right (+Z).
        var diagonal = field.EmptySquad(new Vector3(26, 0, 4), bot: true);
        field.Step(0.2);
        Assert.True(squad.Surrender.FrontAttack && squad.Surrender.RightAttack);
        Assert.False(squad.Surrender.RearAttack || squad.Surrender.LeftAttack);
        Assert.Equal(2, squad.GetComponent<SquadColliderHandler>()!.ActiveAttackers.Count);
        field.Peer.Run(() => diagonal.Transform.Position = new Vector3(0, 0, 60));
        field.Step(0.2);
        Assert.False(squad.Surrender.FrontAttack || squad.Surrender.RightAttack);
        Assert.Empty(squad.GetComponent<SquadColliderHandler>()!.ActiveAttackers);
    }

    [Fact]
    public void A_squad_of_the_top_side_retreats_to_minus_ninety()
    {
        using var field = new CombatField(5);
        var squad = field.Squad(101, new Vector3(-30, 0, 0));
        field.Begin();
        while (!squad.Surrender.IsSurrendered) field.Peer.Run(() => squad.Soldiers[^1].DestroySoldier());
        Assert.Equal(3, squad.Soldiers.Count);
        Assert.Equal(new Vector3(-90, 0.1f, 0), squad.DestinationObject!.Transform.Position);
    }
}
