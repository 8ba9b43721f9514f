using Korvas.Engine;

namespace Korvas.Net;

/// <summary>
/// Hooks the runner into the world's tick under another name, because the runner's own
/// <c>Tick</c> is the session's tick counter.
/// </summary>
public abstract class NetworkRunnerSystem : WorldSystem
{
    private protected NetworkRunnerSystem() { }

    protected sealed override void Tick(double dt) => SimulationTick(dt);

    private protected abstract void SimulationTick(double dt);
}
