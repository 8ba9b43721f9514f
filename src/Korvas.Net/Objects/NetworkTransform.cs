using System.Numerics;
using Korvas.Engine;
using Korvas.Net.Protocol;

namespace Korvas.Net;

/// <summary>
/// Replicates its object's world position and yaw from the state authority: sent in the tick's
/// transform batch when it moved, shown on the other peers about <see cref="InterpolationDelay"/>
/// behind, interpolated between received states, carried on along its last motion while a batch is
/// late (for at most <see cref="MaxExtrapolation"/>), and snapped when it jumps further than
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

    /// <summary>
    /// How far past the newest received state the object goes on along its last motion while the next
    /// batch is late; as long again it glides back to that state and then holds it.
    /// </summary>
    public float MaxExtrapolation { get; set; } = 0.25f;

    // Motion from the state before the newest to the newest, per second of sender time.
    private Vector3 velocity;
    private float yawRate;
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
            else
            {
                float span = (float)(senderTime - last.Time);
                velocity = (p - last.Position) / span;
                yawRate = MathUtil.DeltaAngle(last.Yaw, yaw) / span;
            }
        }
        if (count == 0)
        {
            velocity = Vector3.Zero;
            yawRate = 0;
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

    /// <summary>Places the object at the given sender time between buffered states (past the newest, along its last motion for <see cref="MaxExtrapolation"/>, then back to it).</summary>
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
        if (senderTime <= a.Time)
        {
            Transform.Position = a.Position;
            Transform.Rotation = MathUtil.Yaw(a.Yaw);
            return;
        }
        if (count == 1)
        {
            // The next batch is late: go on as the object went for a bounded while, then glide back as
            // long again to the newest state and hold it (resting objects send nothing, so a stream that
            // stays silent most likely stopped there).
            float bound = MathF.Max(0, MaxExtrapolation), past = (float)(senderTime - a.Time);
            float ahead = past <= bound ? past : MathF.Max(0, 2 * bound - past);
            Transform.Position = a.Position + velocity * ahead;
            Transform.Rotation = MathUtil.Yaw(a.Yaw + yawRate * ahead);
            return;
        }
        ref var b = ref buffer[(head + 1) % BufferSize];
        float t = (float)((senderTime - a.Time) / (b.Time - a.Time));
        Transform.Position = Vector3.Lerp(a.Position, b.Position, t);
        Transform.Rotation = MathUtil.Yaw(a.Yaw + MathUtil.DeltaAngle(a.Yaw, b.Yaw) * t);
    }
}
