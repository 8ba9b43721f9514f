namespace Korvas.Net.Protocol;

/// <summary>One decoded entry of a transform batch; for a delta, X, Z and Yaw are differences.</summary>
internal struct BatchEntry
{
    public uint Id;
    public bool Absolute;
    public bool HasY;
    public short X, Y, Z;
    public ushort Yaw;
}
