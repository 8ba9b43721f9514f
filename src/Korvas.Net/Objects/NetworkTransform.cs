using System.Numerics;
using Korvas.Engine;
using Korvas.Net.Protocol;

namespace Korvas.Net;

/// <summary>
/// Replicates its object's world position and yaw from the state authority: sent in the tick's
/// transform batch when it moved, shown on the other peers about <see cref="InterpolationDelay"/>
/// behind, interpolated between received states, and snapped when it jumps further than
/// <see cref="TeleportDistance"/>.
/// </summary>
public sealed class NetworkTransform : NetworkBehaviour
{
    private const int BufferSize = 8;
    private readonly Snapshot[] buffer = new Snapshot[BufferSize];
    private int head;
    private int count;

    // Sender side.
    internal TransformState Sent;
    internal TransformState Pending;
    internal int KeyCountdown;
    internal int RestSends;
    internal int NeedBits;
    internal int NeedYawBits;
    internal byte Plan;

    // Receiver side.
    internal TransformState Received;

    public float InterpolationDelay { get; set; } = 0.1f;
    public float TeleportDistance { get; set; } = 5f;

    /// <summary>Received states waiting to be shown (for diagnostics and tests).</summary>
    public int BufferedStates => count;

    private struct Snapshot
    {
        public double Time;
        public Vector3 Position;
        public float Yaw;
    }

    internal void ResetSender()
    {
        Sent = default;
        KeyCountdown = 0;
        RestSends = 0;
    }

    internal void ResetReceiver(bool keepBuffer)
    {
        Received = default;
        if (!keepBuffer) count = 0;
    }

    /// <summary>Continues the stream from the server's copy (a joiner), or waits for an absolute entry.</summary>
    internal void Seed(in TransformState state)
    {
        count = 0;
        Received = state;
    }

    internal void AuthorityChanged()
    {
        ResetSender();
        ResetReceiver(keepBuffer: false);
        Runner?.RetrackTransform(this);
    }

    internal void Push(double senderTime, in TransformState s)
    {
        var p = TransformCodec.Position(s);
        float yaw = TransformCodec.YawDegrees(s);
        if (count > 0)
        {
            ref var last = ref buffer[(head + count - 1) % BufferSize];
            if (senderTime <= last.Time) return;
            if (Vector3.Distance(last.Position, p) > TeleportDistance) count = 0;
        }
        if (count == 0)
        {
            // First state or a teleport: show it at once.
            Transform.Position = p;
            Transform.Rotation = MathUtil.Yaw(yaw);
        }
        if (count == BufferSize)
        {
            head = (head + 1) % BufferSize;
            count--;
        }
        buffer[(head + count) % BufferSize] = new Snapshot { Time = senderTime, Position = p, Yaw = yaw };
        count++;
    }

    /// <summary>Places the object at the given sender time between buffered states (holds the newest past the end).</summary>
    internal void Interpolate(double senderTime)
    {
        if (count == 0) return;
        // Drop states that are fully in the past, keeping one before the render time.
        while (count >= 2 && buffer[(head + 1) % BufferSize].Time <= senderTime)
        {
            head = (head + 1) % BufferSize;
            count--;
        }
        ref var a = ref buffer[head];
        if (count == 1 || senderTime <= a.Time)
        {
            Transform.Position = a.Position;
            Transform.Rotation = MathUtil.Yaw(a.Yaw);
            return;
        }
        ref var b = ref buffer[(head + 1) % BufferSize];
        float t = (float)((senderTime - a.Time) / (b.Time - a.Time));
        Transform.Position = Vector3.Lerp(a.Position, b.Position, t);
        Transform.Rotation = MathUtil.Yaw(a.Yaw + MathUtil.DeltaAngle(a.Yaw, b.Yaw) * t);
    }
}
