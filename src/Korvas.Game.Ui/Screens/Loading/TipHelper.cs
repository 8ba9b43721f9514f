using Korvas.Engine;

namespace Korvas.Game.Ui.Screens;

/// <summary>The battle tips shown while a room loads; never the same tip twice in a row.</summary>
public sealed class TipHelper
{
    private readonly Random random;

    private TipHelper(Random random) => this.random = random;

    public static TipHelper Instance => Of(World.Require());
    public static TipHelper Of(World world) => PerWorld.Get(world, w => new TipHelper(w.Random));

    public IReadOnlyList<string> tipArray { get; } =
    [
        "archers are almost defenseless\nagainst swordsmen",
        "raised shields significantly protect\n against arrows",
        "in a tight formation,\narrow defense is better",
        "the best defense against arrows\nis raised shields and tight formation",
        "tight formation decreases\nthe speed of the squad",
        "the farther away the enemy is,\nthe less chance of getting hit by an arrow",
        "the dotted line of archers\nshows the maximum range of fire",
        "the solid line of archers\nshows a 50% chance of hitting",
        "tight formation increases a soldier's\ndefense in close combat",
    ];

    public int lastIndex { get; private set; } = -1;

    public string GetRandomTip()
    {
        int i = random.Next(tipArray.Count);
        if (lastIndex != -1 && tipArray.Count > 1)
            while (i == lastIndex) i = random.Next(tipArray.Count);
        lastIndex = i;
        return tipArray[i];
    }
}
