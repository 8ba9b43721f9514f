namespace Korvas.Game.Tests.Combat;

/// <summary>A generator whose uniform draws are all one value (integers still vary by seed).</summary>
internal sealed class FixedRandom : Random
{
    private readonly double value;

    public FixedRandom(double value) : base(1) => this.value = value;

    public override double NextDouble() => value;
}
