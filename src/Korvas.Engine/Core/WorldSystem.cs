namespace Korvas.Engine;

/// <summary>
/// A world-wide service that takes part in the frame loop (input, networking, physics, drawing).
/// Phase order in one frame: <see cref="EarlyFrame"/> (input), behaviour updates, <see cref="Receive"/>
/// (network), ticks (<see cref="Tick"/> by <see cref="Order"/>; behaviours' FixedUpdate run at order 0),
/// late updates, <see cref="LateFrame"/>, end-of-frame routines.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Order inside the tick: lower first. Network simulation is negative, physics above 0.</summary>
    public virtual int Order => 0;

    protected internal virtual void EarlyFrame() { }
    protected internal virtual void Receive() { }
    protected internal virtual void Tick(double dt) { }
    protected internal virtual void AfterTicks() { }
    protected internal virtual void LateFrame() { }
    protected internal virtual void Shutdown() { }
}
