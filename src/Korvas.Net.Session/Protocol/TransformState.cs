namespace Korvas.Net.Protocol;

/// <summary>A quantized transform as last sent or received, and the batch it belongs to.</summary>
internal struct TransformState
{
    public bool Valid;
    public ushort Seq;
    public short X, Y, Z;
    public ushort Yaw;

    // Change over the last batch; the next delta is sent relative to the position it predicts.
    public int VX, VZ, VYaw;

    public readonly bool SamePose(in TransformState o) => X == o.X && Y == o.Y && Z == o.Z && Yaw == o.Yaw;
}
