namespace Korvas.Engine.Input;

/// <summary>Which fingers a gesture takes; the default takes every finger that did not start over the interface.</summary>
public readonly record struct FingerFilter
{
    public FingerFilter() { }

    public bool IgnoreStartedOverInterface { get; init; } = true;

    /// <summary>Also drop fingers that are over the interface now.</summary>
    public bool IgnoreOverInterface { get; init; }

    /// <summary>Take only real touches and the left mouse button, not the right-button twist pair.</summary>
    public bool IgnoreSimulated { get; init; }

    /// <summary>When above 0, the filter gives no fingers unless exactly this many pass.</summary>
    public int RequiredCount { get; init; }

    public static FingerFilter Default => new();

    public static FingerFilter All => new() { IgnoreStartedOverInterface = false };

    public bool Accepts(Finger f) =>
        !(IgnoreStartedOverInterface && f.StartedOverInterface)
        && !(IgnoreSimulated && f.Source == FingerSource.MouseTwist)
        && !(IgnoreOverInterface && f.IsOverInterface);
}
