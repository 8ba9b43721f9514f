using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Rendering.Battle;

/// <summary>
/// Dust kicked up where squads march and charge, and a spray of blood and dust where a soldier
/// falls: small soft puffs that rise, spread and fade. A fixed ring of particles (the oldest gives
/// way), moved and drawn as camera-facing quads, allocates nothing a frame. Its randomness is its
/// own: drawing never touches the battle's.
/// </summary>
public sealed class BattleDust : IDisposable
{
    private readonly Particle[] particles;
    private readonly Random random = new(4711);
    private int next;
    private Texture2D puff;
    private bool hasPuff;

    public BattleDust(int capacity) => particles = new Particle[Math.Max(0, capacity)];

    public int Capacity => particles.Length;

    /// <summary>Particles alive after the last <see cref="Update"/>.</summary>
    public int Alive { get; private set; }

    /// <summary>A puff at a moving soldier's feet; faster feet raise more and larger dust.</summary>
    public void Kick(Vector3 feet, Vector3 velocity, Vector3 colour)
    {
        if (particles.Length == 0) return;
        float speed = velocity.Length();
        var drift = -velocity * 0.15f + new Vector3(Spread(0.6f), 0.5f + (float)random.NextDouble() * 0.6f, Spread(0.6f));
        Emit(feet + new Vector3(Spread(0.4f), 0.15f, Spread(0.4f)), drift, 1.0f + 0.4f * (float)random.NextDouble(), 0.3f + 0.05f * speed, colour, 0.4f, gravity: false);
    }

    /// <summary>Where a soldier falls: a few drops of blood and a little dust.</summary>
    public void Fall(Vector3 at, Vector3 earth, bool blood)
    {
        if (particles.Length == 0) return;
        for (int i = 0; i < 3; i++)
            Emit(at + new Vector3(Spread(0.4f), 0.3f, Spread(0.4f)), new Vector3(Spread(0.8f), 0.4f + (float)random.NextDouble() * 0.4f, Spread(0.8f)), 1.2f, 0.5f, earth, 0.35f, gravity: false);
        if (!blood) return;
        for (int i = 0; i < 6; i++)
            Emit(at + new Vector3(Spread(0.2f), 1.1f, Spread(0.2f)), new Vector3(Spread(1.6f), 1.2f + (float)random.NextDouble() * 1.2f, Spread(1.6f)), 0.7f, 0.16f, new Vector3(0.45f, 0.03f, 0.03f), 0.95f, gravity: true);
    }

    public void Update(float seconds)
    {
        if (!(seconds > 0)) return;
        int alive = 0;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            if (p.Age >= p.Life) continue;
            p.Age += seconds;
            if (p.Gravity) p.Velocity.Y -= 9.8f * seconds;
            else p.Velocity *= MathF.Max(0, 1 - 1.2f * seconds);
            p.Position += p.Velocity * seconds;
            if (p.Position.Y < 0.02f) { p.Position.Y = 0.02f; p.Velocity = Vector3.Zero; }
            if (p.Age < p.Life) alive++;
        }
        Alive = alive;
    }

    /// <summary>
    /// Draws the living particles inside an open 3D scene, blended and without writing depth; those
    /// behind the eye or farther than a puff can be a pixel wide on a screen <paramref name="screenHeight"/> tall are left out.
    /// </summary>
    public void Draw(in BattleCamera view, int screenHeight)
    {
        if (Alive == 0) return;
        var rotation = Quaternion.Normalize(view.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Pixels a metre covers one metre ahead; a puff's quad is twice its size wide.
        float pixelsPerMetre = screenHeight / (2f * MathF.Tan(view.FieldOfView * (MathF.PI / 360f)));
        if (!hasPuff)
        {
            // A soft round spot, white in the middle and clear at the rim: puffs, not squares.
            var image = Raylib.GenImageGradientRadial(32, 32, 0f, Color.White, new Color(255, 255, 255, 0));
            puff = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            hasPuff = true;
        }
        Rlgl.SetTexture(puff.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.Age >= p.Life) continue;
            float t = p.Age / p.Life;
            // Dust swells as it settles; blood stays a drop.
            float size = p.Gravity ? p.Size : p.Size * (0.6f + 1.0f * t);
            float depth = Vector3.Dot(p.Position - view.Position, forward);
            if (depth < view.NearClip || 2f * size * pixelsPerMetre < depth) continue;
            float fade = p.Gravity ? 1 - t * t : 4 * t * (1 - t) * (1 - t) * 1.7f;
            var c = p.Colour;
            Rlgl.Color4ub((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)Math.Clamp(p.Opacity * fade * 255f, 0, 255));
            var r = right * size;
            var u = up * size;
            Vertex(p.Position - r - u, 0, 1);
            Vertex(p.Position + r - u, 1, 1);
            Vertex(p.Position + r + u, 1, 0);
            Vertex(p.Position - r + u, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (hasPuff) Raylib.UnloadTexture(puff);
        hasPuff = false;
    }

    private static void Vertex(Vector3 v, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private void Emit(Vector3 position, Vector3 velocity, float life, float size, Vector3 colour, float opacity, bool gravity)
    {
        particles[next] = new Particle { Position = position, Velocity = velocity, Life = life, Size = size, Colour = colour, Opacity = opacity, Gravity = gravity };
        next = (next + 1) % particles.Length;
        Alive = Math.Min(particles.Length, Alive + 1);
    }

    private float Spread(float half) => (float)(random.NextDouble() * 2 - 1) * half;

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public Vector3 Colour;
        public float Opacity;
        public bool Gravity;
    }
}
