using System.Numerics;

namespace Korvas.Net.Protocol;

/// <summary>
/// Wire form of transform batches. Precision: positions in 1/64 m (about 1.6 cm) within ±512 m on
/// each axis, yaw in 1/1024 of a turn (about 0.35°); pitch and roll are not sent. An entry is either
/// absolute (x, z, yaw; y when it changed) or a delta from the object's entry in the previous batch
/// with a bit width chosen per batch. A delta is applied only if the receiver holds that previous
/// entry; after a lost batch the object waits for its next absolute entry, sent at least once a second.
/// </summary>
internal static class TransformCodec
{
    public const float PositionScale = 64f;
    public const int YawSteps = 1024;
    public const int YawBits = 10;
    public const int AbsoluteBits = 16 + 16 + YawBits;

    public static short Quantize(float v) => (short)Math.Clamp(MathF.Round(v * PositionScale), short.MinValue, short.MaxValue);

    public static ushort QuantizeYaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float deg = YawOf(f);
        return (ushort)((int)MathF.Round(deg * YawSteps / 360f) & (YawSteps - 1));
    }

    public static TransformState From(Vector3 p, Quaternion q) => new()
    {
        Valid = true,
        X = Quantize(p.X),
        Y = Quantize(p.Y),
        Z = Quantize(p.Z),
        Yaw = QuantizeYaw(q),
    };

    public static Vector3 Position(in TransformState s) => new(s.X / PositionScale, s.Y / PositionScale, s.Z / PositionScale);

    public static float YawDegrees(in TransformState s) => s.Yaw * 360f / YawSteps;

    public static Quaternion Rotation(in TransformState s) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawDegrees(s) * (MathF.PI / 180f));

    public static int YawDelta(ushort from, ushort to) => ((to - from + YawSteps / 2) & (YawSteps - 1)) - YawSteps / 2;

    /// <summary>Bits of a two's-complement field that holds <paramref name="v"/>.</summary>
    public static int SignedBits(int v)
    {
        if (v == 0) return 0;
        int m = v < 0 ? ~v : v;
        return 33 - System.Numerics.BitOperations.LeadingZeroCount((uint)m);
    }

    /// <summary>
    /// Applies one entry to a sender's or receiver's state (both run this, so they stay identical);
    /// false when it is a delta on a base this side lacks. A delta is the difference from the
    /// position and yaw predicted by the last change, so steady marching costs a few bits.
    /// </summary>
    public static bool Apply(ref TransformState state, in BatchEntry e, ushort seq)
    {
        bool continuous = state.Valid && state.Seq == (ushort)(seq - 1);
        if (!e.Absolute && !continuous)
        {
            state.Valid = false;
            return false;
        }
        int x, z;
        ushort yaw;
        if (e.Absolute)
        {
            x = e.X;
            z = e.Z;
            yaw = e.Yaw;
        }
        else
        {
            x = state.X + state.VX + e.X;
            z = state.Z + state.VZ + e.Z;
            yaw = (ushort)((state.Yaw + state.VYaw + e.Yaw) & (YawSteps - 1));
            if (x is < short.MinValue or > short.MaxValue || z is < short.MinValue or > short.MaxValue)
            {
                state.Valid = false;
                return false;
            }
        }
        if (continuous)
        {
            state.VX = x - state.X;
            state.VZ = z - state.Z;
            state.VYaw = YawDelta(state.Yaw, yaw);
        }
        else
        {
            state.VX = state.VZ = state.VYaw = 0;
        }
        state.X = (short)x;
        state.Z = (short)z;
        state.Yaw = yaw;
        // An absolute entry without y means ground level.
        if (e.HasY) state.Y = e.Y;
        else if (e.Absolute) state.Y = 0;
        state.Valid = true;
        state.Seq = seq;
        return true;
    }

    /// <summary>The delta entry that takes <paramref name="from"/> to <paramref name="to"/> (position and yaw only).</summary>
    public static void Residual(in TransformState from, in TransformState to, out int dx, out int dz, out int dyaw)
    {
        dx = to.X - (from.X + from.VX);
        dz = to.Z - (from.Z + from.VZ);
        dyaw = YawDelta((ushort)((from.Yaw + from.VYaw) & (YawSteps - 1)), to.Yaw);
    }

    /// <summary>The full quantized state, prediction included, for a joiner to continue a stream from.</summary>
    public static void WriteState(NetWriter w, in TransformState s)
    {
        w.WriteUShort(s.Seq);
        w.WriteShort(s.X);
        w.WriteShort(s.Y);
        w.WriteShort(s.Z);
        w.WriteUShort(s.Yaw);
        w.WriteVarInt(s.VX);
        w.WriteVarInt(s.VZ);
        w.WriteVarInt(s.VYaw);
    }

    public static TransformState ReadState(ref NetReader r)
    {
        var s = new TransformState
        {
            Valid = true,
            Seq = r.ReadUShort(),
            X = r.ReadShort(),
            Y = r.ReadShort(),
            Z = r.ReadShort(),
            Yaw = r.ReadUShort(),
            VX = r.ReadVarInt(),
            VZ = r.ReadVarInt(),
            VYaw = r.ReadVarInt(),
        };
        if (s.Yaw >= YawSteps || Math.Abs(s.VX) > ushort.MaxValue || Math.Abs(s.VZ) > ushort.MaxValue || Math.Abs(s.VYaw) > YawSteps) r.Fail();
        return s;
    }

    /// <summary>Whether sequence <paramref name="a"/> is after <paramref name="b"/>, across wrap-around.</summary>
    public static bool Newer(ushort a, ushort b) => (short)(a - b) > 0;

    // The ground-plane yaw, 0..360 degrees, as the engine measures it (the protocol carries no engine).
    private static float YawOf(Vector3 direction)
    {
        float a = MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
        return a < 0 ? a + 360f : a;
    }
}
