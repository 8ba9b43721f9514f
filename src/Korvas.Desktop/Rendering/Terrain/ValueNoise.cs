using System.Numerics;

namespace Korvas.Desktop.Rendering.Terrain;

/// <summary>
/// Smooth value noise on a lattice of hashed corners, and sums of its octaves: the same numbers for
/// the same place and seed in every run, so a map looks the same each time it is drawn.
/// </summary>
public static class ValueNoise
{
    /// <summary>Noise in −1..1 at (x, z), one lattice cell a unit.</summary>
    public static float At(float x, float z, int seed)
    {
        float fx = MathF.Floor(x), fz = MathF.Floor(z);
        int ix = (int)fx, iz = (int)fz;
        float tx = x - fx, tz = z - fz;
        tx = tx * tx * (3 - 2 * tx);
        tz = tz * tz * (3 - 2 * tz);
        float a = Corner(ix, iz, seed), b = Corner(ix + 1, iz, seed), c = Corner(ix, iz + 1, seed), d = Corner(ix + 1, iz + 1, seed);
        return float.Lerp(float.Lerp(a, b, tx), float.Lerp(c, d, tx), tz);
    }

    /// <summary>Octaves of <see cref="At"/>, each twice as fine and half as strong; about −1..1.</summary>
    public static float Fractal(float x, float z, int seed, int octaves = 4)
    {
        float sum = 0, amplitude = 0.5f, total = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += At(x, z, seed + o * 101) * amplitude;
            total += amplitude;
            x = x * 2.03f + 17.1f;
            z = z * 2.03f - 5.3f;
            amplitude *= 0.5f;
        }
        return sum / total;
    }

    public static float Fractal(Vector2 p, float cell, int seed, int octaves = 4) => Fractal(p.X / cell, p.Y / cell, seed, octaves);

    /// <summary>A hash of a lattice corner in −1..1.</summary>
    public static float Corner(int x, int z, int seed)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(z * 19349663) ^ (uint)(seed * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    public static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
