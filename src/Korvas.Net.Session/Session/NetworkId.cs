namespace Korvas.Net;

/// <summary>
/// Identity of a network object in its session. The high byte is the spawning peer's join slot
/// given by the server, the rest a counter of that peer, so peers never hand out the same id.
/// </summary>
public readonly record struct NetworkId(uint Raw)
{
    public bool IsValid => Raw != 0;
    internal int Prefix => (int)(Raw >> 24);
    public override string ToString() => $"[Id:{Raw:X}]";
}
