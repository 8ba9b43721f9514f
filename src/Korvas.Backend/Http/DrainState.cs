namespace Korvas.Backend.Http;

/// <summary>Whether this node has begun to stop; shared by the health answer, the request pipeline and the host.</summary>
public sealed class DrainState
{
    private volatile bool draining;

    public bool IsDraining => draining;

    public void Begin() => draining = true;
}
