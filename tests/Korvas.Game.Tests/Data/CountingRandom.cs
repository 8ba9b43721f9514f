/*
 * Lets a test assert how many random numbers some code took: each overridden method adds one to
 * Draws, then returns the seeded base result, so runs repeat.
 */
namespace Korvas.Game.Tests.Data;

/// <summary>A seeded generator that counts every draw.</summary>
internal sealed class CountingRandom : Random
{
    public CountingRandom(int seed) : base(seed) { }
    public int Draws { get; private set; }
    public override int Next() { Draws++; return base.Next(); }
    public override int Next(int maxValue) { Draws++; return base.Next(maxValue); }
    public override int Next(int minValue, int maxValue) { Draws++; return base.Next(minValue, maxValue); }
    public override double NextDouble() { Draws++; return base.NextDouble(); }
}
