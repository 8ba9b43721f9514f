/*
 * Draws a random battle tip and remembers its index, so that the next draw can avoid it. Callers
 * get the helper of their world through PerWorld, built on that world's own random source.
 */
using Korvas.Engine;

namespace Korvas.Game.Ui.Screens;

/// <summary>The battle tips shown while a room loads; never the same tip twice in a row.</summary>
public sealed class TipHelper
{
    private readonly Random random;

    private TipHelper(Random random) => this.random = random;

    public static TipHelper Instance => Of(World.Require());
    public static TipHelper Of(World world) => PerWorld.Get(world, w => new TipHelper(w.Random));

    public IReadOnlyList<string> TipArray { get; } =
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

    /// <summary>
    /// Stays -1 until the first draw, which therefore accepts any index.
    /// </summary>
    public int LastIndex { get; private set; } = -1;

    public string GetRandomTip()
    {
        int i = random.Next(TipArray.Count);
        // Draws again until the index differs: after 3, the draws 3, 3, 5 give 5. With a single
        // tip the loop could not end, hence the check of the count.
        if (LastIndex != -1 && TipArray.Count > 1)
            while (i == LastIndex) i = random.Next(TipArray.Count);
        LastIndex = i;
        return TipArray[i];
    }
}
