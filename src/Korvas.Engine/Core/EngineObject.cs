namespace Korvas.Engine;

/// <summary>
/// Base of everything that lives in a world and can be destroyed. A destroyed object
/// compares equal to null, so a stale reference reads as "gone" the way game code expects.
/// Use <c>is null</c> only where a truly null reference is meant.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>True once destroyed (or its owner was destroyed).</summary>
    public bool IsDestroyed => destroyed || OwnerDestroyed;

    private protected virtual bool OwnerDestroyed => false;

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.IsDestroyed;
        bool bGone = b is null || b.IsDestroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
