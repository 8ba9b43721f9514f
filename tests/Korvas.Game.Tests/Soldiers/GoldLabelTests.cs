/*
 * Checks that gold labels on the same object as the player's gold show its balance, from the empty
 * treasury through later changes to a label added last.
 */
using Korvas.Engine;
using Korvas.Game.Services;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Tests.Soldiers;

public sealed class GoldLabelTests
{
    [Fact]
    public void Every_gold_label_follows_the_gold_and_the_long_one_names_an_empty_treasury()
    {
        using var world = new World(new WorldOptions { ThrowOnError = true });
        var o = world.Run(() => world.CreateObject("labels"));
        var gold = world.Run(() => o.AddComponent<PlayerGold>());
        var plain = world.Run(() => o.AddComponent<UIGoldValue>());
        var longOne = world.Run(() => { var l = o.AddComponent<UIGoldValue>(); l.IsLongDescWhenZero = true; return l; });
        world.Step(1.0 / 60);
        Assert.Equal(("0", "treasury is empty"), (plain.Shown, longOne.Shown));

        // No step follows the assignment, so both labels must update without waiting for another
        // frame.
        world.Run(() => gold.CurrentGold = 999);
        Assert.Equal(("999", "999"), (plain.Shown, longOne.Shown));
        // 999 and 1000 sit on either side of the point where digit grouping begins.
        world.Run(() => gold.CurrentGold = 1000);
        Assert.Equal(("1 000", "1 000"), (plain.Shown, longOne.Shown));
        // A label made later starts with the current balance.
        var late = world.Run(() => o.AddComponent<UIGoldValue>());
        world.Step(1.0 / 60);
        Assert.Equal("1 000", late.Shown);
    }
}
