namespace Korvas.Bench.Combat;

/// <summary>Uniform draws always at the top: every death roll spares, so contact holds for the whole run.</summary>
internal sealed class NeverDies : Random
{
    public NeverDies(int seed) : base(seed) { }

    public override double NextDouble() => 0.99999;
}
