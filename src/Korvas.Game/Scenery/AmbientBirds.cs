using System.Numerics;

namespace Korvas.Game.Scenery;

/// <summary>
/// Flocks of birds that cross a battle map now and then: each enters from a random side, flies
/// over the ground at a low height and leaves by the far side. Scenery only: nothing in the battle
/// reads it, and it draws from its own seeded generator, never from the battle's. Advancing it
/// allocates nothing; the birds in flight are read from <see cref="Birds"/>.
/// </summary>
public sealed class AmbientBirds
{
    public const int MaxFlocks = 3;
    public const int MaxBirdsPerFlock = 14;
    /// <summary>How far outside the ground's edge a flock appears and vanishes, in metres.</summary>
    public const float Margin = 45f;

    private const float FlapsPerSecond = 2.6f;

    private readonly Random random;
    private readonly Vector2 centre;
    private readonly Vector2 half;
    private readonly Flock[] flocks = new Flock[MaxFlocks];
    private readonly Vector3[] offsets = new Vector3[MaxFlocks * MaxBirdsPerFlock];
    private readonly float[] phases = new float[MaxFlocks * MaxBirdsPerFlock];
    private readonly Bird[] birds = new Bird[MaxFlocks * MaxBirdsPerFlock];
    private double nextFlockAt;
    private int count;

    public AmbientBirds(Vector2 groundCentre, Vector2 groundSize, int seed, float minInterval = 25f, float maxInterval = 70f, float firstDelay = 4f)
    {
        if (!(groundSize.X > 0 && groundSize.Y > 0)) throw new ArgumentOutOfRangeException(nameof(groundSize), groundSize, "the ground needs a size");
        if (!(minInterval > 0 && maxInterval >= minInterval)) throw new ArgumentOutOfRangeException(nameof(minInterval), "intervals must be positive and in order");
        centre = groundCentre;
        half = groundSize / 2;
        MinInterval = minInterval;
        MaxInterval = maxInterval;
        random = new Random(seed);
        nextFlockAt = Math.Max(0f, firstDelay);
    }

    public float MinInterval { get; }
    public float MaxInterval { get; }

    /// <summary>Seconds advanced so far.</summary>
    public double Time { get; private set; }

    /// <summary>Flocks that have set out so far.</summary>
    public int FlocksStarted { get; private set; }

    /// <summary>The birds in flight after the last <see cref="Advance"/>.</summary>
    public ReadOnlySpan<Bird> Birds => birds.AsSpan(0, count);

    /// <summary>Moves the flocks on by <paramref name="seconds"/>; starts a new one when its time has come.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds)) return;
        Time += seconds;
        for (int f = 0; f < MaxFlocks; f++)
        {
            ref var flock = ref flocks[f];
            if (!flock.Flying) continue;
            flock.Travelled += flock.Speed * seconds;
            if (flock.Travelled > flock.Length) flock.Flying = false;
        }
        if (Time >= nextFlockAt)
        {
            // All slots busy: the next one waits for a slot rather than being lost.
            nextFlockAt = TryStartFlock() ? Time + MinInterval + random.NextDouble() * (MaxInterval - MinInterval) : Time + 1;
        }
        Place();
    }

    private bool TryStartFlock()
    {
        for (int f = 0; f < MaxFlocks; f++)
        {
            if (flocks[f].Flying) continue;
            StartFlock(f);
            FlocksStarted++;
            return true;
        }
        return false;
    }

    private void StartFlock(int slot)
    {
        int side = random.Next(4);
        float along = (float)(random.NextDouble() * 1.2 - 0.6);
        float across = (float)(random.NextDouble() * 1.2 - 0.6);
        // Sides: 0 enters over −X, 1 over +X, 2 over −Z, 3 over +Z; it leaves over the opposite one.
        Vector2 from, to;
        if (side < 2)
        {
            float sign = side == 0 ? -1 : 1;
            from = new Vector2(sign * (half.X + Margin), along * half.Y);
            to = new Vector2(-sign * (half.X + Margin), across * half.Y);
        }
        else
        {
            float sign = side == 2 ? -1 : 1;
            from = new Vector2(along * half.X, sign * (half.Y + Margin));
            to = new Vector2(across * half.X, -sign * (half.Y + Margin));
        }
        from += centre;
        to += centre;
        var way = to - from;
        int n = 5 + random.Next(MaxBirdsPerFlock - 4);
        flocks[slot] = new Flock
        {
            Flying = true,
            From = from,
            Direction = Vector2.Normalize(way),
            Length = way.Length(),
            Speed = 8f + (float)random.NextDouble() * 5f,
            Height = 9f + (float)random.NextDouble() * 7f,
            Count = n,
            Travelled = 0,
        };
        for (int b = 0; b < n; b++)
        {
            // A loose wedge: the leader in front, the others spread behind it.
            float back = b == 0 ? 0 : 2f + (float)random.NextDouble() * 9f;
            float side2 = b == 0 ? 0 : ((b & 1) == 0 ? 1 : -1) * (0.6f * back + (float)random.NextDouble() * 2f);
            offsets[slot * MaxBirdsPerFlock + b] = new Vector3(side2, (float)random.NextDouble() * 2.4f - 1.2f, -back);
            phases[slot * MaxBirdsPerFlock + b] = (float)random.NextDouble();
        }
    }

    private void Place()
    {
        count = 0;
        for (int f = 0; f < MaxFlocks; f++)
        {
            ref readonly var flock = ref flocks[f];
            if (!flock.Flying) continue;
            var d = flock.Direction;
            var right = new Vector2(d.Y, -d.X);
            var lead = flock.From + d * flock.Travelled;
            float yaw = MathF.Atan2(d.X, d.Y) * (180f / MathF.PI);
            for (int b = 0; b < flock.Count; b++)
            {
                var o = offsets[f * MaxBirdsPerFlock + b];
                float phase = phases[f * MaxBirdsPerFlock + b];
                // Each bird drifts a little about its place in the wedge.
                float drift = MathF.Sin((float)Time * 0.7f + phase * 6.283f);
                var p = lead + right * (o.X + drift * 0.8f) + d * o.Z;
                float beat = (float)((Time * FlapsPerSecond + phase) % 1.0);
                birds[count++] = new Bird(new Vector3(p.X, flock.Height + o.Y + drift * 0.4f, p.Y), yaw, beat);
            }
        }
    }

    private struct Flock
    {
        public bool Flying;
        public Vector2 From;
        public Vector2 Direction;
        public float Length;
        public float Travelled;
        public float Speed;
        public float Height;
        public int Count;
    }
}
