using System.Numerics;

namespace Korvas.Desktop.Rendering.Terrain;

/// <summary>
/// The land of one map as functions of the place: its height (flat where the battle is fought,
/// rising into hills, mountains or down to the sea outside it), its colour (grass, dirt, the road,
/// trodden earth by the walls, sand) and the light it catches. Everything is computed from the map's
/// ground, style and scenery footprints, so it is the same every run.
/// </summary>
public sealed class TerrainShape
{
    /// <summary>How far the land reaches beyond the playable ground, in metres.</summary>
    public const float Reach = 340f;
    /// <summary>The sea's surface on the pass, below the ground.</summary>
    public const float SeaLevel = -0.7f;

    private const int Seed = 1907;
    private readonly (Vector2 Centre, Vector2 Half, float Cos, float Sin)[] footprints;

    public TerrainShape(TerrainStyle style, Vector2 centre, Vector2 size, IEnumerable<(Vector3 Centre, Vector3 Size, float Yaw)> scenery)
    {
        Style = style;
        Centre = centre;
        Half = size / 2;
        footprints = scenery.Select(b =>
        {
            float r = b.Yaw * MathF.PI / 180f;
            return (new Vector2(b.Centre.X, b.Centre.Z), new Vector2(b.Size.X, b.Size.Z) / 2, MathF.Cos(r), MathF.Sin(r));
        }).ToArray();
    }

    public TerrainStyle Style { get; }
    public Vector2 Centre { get; }
    public Vector2 Half { get; }

    /// <summary>The far haze, the colour the screen is cleared to (204, 214, 219).</summary>
    public static readonly Vector3 HazeColour = new(0.80f, 0.84f, 0.86f);

    /// <summary>Metres outside the playable ground (0 on and inside it).</summary>
    public float Outside(float x, float z)
    {
        float ex = MathF.Max(MathF.Abs(x - Centre.X) - Half.X, 0), ez = MathF.Max(MathF.Abs(z - Centre.Y) - Half.Y, 0);
        return MathF.Sqrt(ex * ex + ez * ez);
    }

    public bool HasSea => Style == TerrainStyle.Pass;

    /// <summary>Height of the land. The playable ground is flat (the battle is fought on a plane) and the land outside meets it at 0 along its edge.</summary>
    public float Height(float x, float z)
    {
        float outside = Outside(x, z);
        if (outside <= 0) return 0;
        float ex = MathF.Max(MathF.Abs(x - Centre.X) - Half.X, 0);
        float north = z - (Centre.Y + Half.Y), south = (Centre.Y - Half.Y) - z;
        float rough = ValueNoise.Fractal(x / 70f, z / 70f, Seed + 3, 4);
        float far = ValueNoise.SmoothStep(150, 330, outside) * (45 + 40 * ValueNoise.Fractal(x / 160f, z / 160f, Seed + 9, 3));
        switch (Style)
        {
            case TerrainStyle.Pass:
                if (south > 0 && ex < south * 2.5f) return -4.5f * ValueNoise.SmoothStep(0, 30, south) - 0.25f * ValueNoise.SmoothStep(0, 4, south);
                if (north > 0)
                    // The mountain behind the cliff: its foot at the cliff's top, climbing steeply.
                    return ValueNoise.SmoothStep(0, 3, north) * (22 + 95 * ValueNoise.SmoothStep(0, 160, north) + 22 * rough) + far * 0.5f;
                return ValueNoise.SmoothStep(0, 90, ex) * (8 + 10 * rough) + far * 0.3f;
            default:
                float hills = ValueNoise.SmoothStep(4, 150, outside) * (16 + 14 * rough) + far;
                // The road runs on out of the field between lower slopes.
                if (Style == TerrainStyle.Road) hills *= 1 - 0.8f * MathF.Exp(-Sq(RoadDistance(x, z) / 22f));
                return hills;
        }
    }

    /// <summary>
    /// The normal the light sees: the land's true slope outside, and on the flat ground a gentle
    /// swell of the grass that only the light shows (nothing stands higher or lower for it).
    /// </summary>
    public Vector3 Normal(float x, float z)
    {
        const float e = 1.5f;
        float hx = Height(x + e, z) - Height(x - e, z);
        float hz = Height(x, z + e) - Height(x, z - e);
        float inside = 1 - ValueNoise.SmoothStep(0, 6, Outside(x, z));
        float sx = ValueNoise.Fractal(x / 30f + 0.05f, z / 30f, Seed + 21, 2) - ValueNoise.Fractal(x / 30f - 0.05f, z / 30f, Seed + 21, 2);
        float sz = ValueNoise.Fractal(x / 30f, z / 30f + 0.05f, Seed + 21, 2) - ValueNoise.Fractal(x / 30f, z / 30f - 0.05f, Seed + 21, 2);
        hx += sx * 9f * inside;
        hz += sz * 9f * inside;
        return Vector3.Normalize(new Vector3(-hx, 2 * e, -hz));
    }

    /// <summary>Distance across from the road's middle line (the Road map's road runs along Z near X = 5).</summary>
    public float RoadDistance(float x, float z) => MathF.Abs(x - (Centre.X + 5 + 4 * MathF.Sin(z * 0.018f)));

    /// <summary>The land's own colour (0..1) before light and haze.</summary>
    public Vector3 Albedo(float x, float z)
    {
        float fine = ValueNoise.Fractal(x / 9f, z / 9f, Seed + 1, 3);
        float patch = ValueNoise.Fractal(x / 45f, z / 45f, Seed + 2, 3);
        Vector3 grass = Style switch
        {
            TerrainStyle.Castle => new(0.32f, 0.50f, 0.24f),
            TerrainStyle.Pass => new(0.58f, 0.53f, 0.36f),
            _ => new(0.37f, 0.53f, 0.26f),
        };
        var dry = Style == TerrainStyle.Pass ? new Vector3(0.46f, 0.47f, 0.28f) : new Vector3(0.52f, 0.55f, 0.29f);
        var dirt = new Vector3(0.50f, 0.41f, 0.29f);
        var c = Vector3.Lerp(grass, dry, ValueNoise.SmoothStep(-0.1f, 0.6f, fine) * 0.6f);
        c = Vector3.Lerp(c, dirt, ValueNoise.SmoothStep(0.28f, 0.5f, patch) * (Style == TerrainStyle.Pass ? 0.35f : 0.6f));
        c *= 0.93f + 0.14f * ValueNoise.At(x / 2.2f, z / 2.2f, Seed + 5);

        float outside = Outside(x, z);
        switch (Style)
        {
            case TerrainStyle.Road:
            {
                float d = RoadDistance(x, z);
                float road = 1 - ValueNoise.SmoothStep(3.2f, 4.6f + 0.8f * fine, d);
                // Two darker ruts where the carts' wheels ran.
                float ruts = MathF.Exp(-Sq((d - 1.6f) / 0.35f)) * 0.12f;
                var roadColour = new Vector3(0.60f, 0.50f, 0.36f) * (1 - ruts + 0.06f * fine);
                c = Vector3.Lerp(c, roadColour, road);
                break;
            }
            case TerrainStyle.Castle:
            {
                float near = NearScenery(x, z);
                var trodden = new Vector3(0.52f, 0.48f, 0.40f) * (0.92f + 0.1f * fine);
                c = Vector3.Lerp(c, trodden, (1 - ValueNoise.SmoothStep(1.5f, 7f + 3 * patch, near)) * 0.85f);
                // The old road through the gate.
                float path = 1 - ValueNoise.SmoothStep(2.5f, 4f, MathF.Abs(z - (5 + 3 * MathF.Sin(x * 0.025f))));
                c = Vector3.Lerp(c, new Vector3(0.56f, 0.48f, 0.36f), path * 0.9f);
                break;
            }
            case TerrainStyle.Pass:
            {
                float near = NearScenery(x, z);
                c = Vector3.Lerp(c, new Vector3(0.50f, 0.46f, 0.40f), (1 - ValueNoise.SmoothStep(1f, 6f, near)) * 0.7f);
                float shore = (Centre.Y - Half.Y) - z;
                var sand = new Vector3(0.80f, 0.74f, 0.56f) * (0.95f + 0.06f * fine);
                c = Vector3.Lerp(c, sand, ValueNoise.SmoothStep(-14f + 4 * patch, -4f, shore));
                c = Vector3.Lerp(c, sand * 0.78f, ValueNoise.SmoothStep(0f, 3f, shore));
                break;
            }
        }
        if (outside > 0)
        {
            float h = Height(x, z);
            var forest = Style == TerrainStyle.Pass ? new Vector3(0.42f, 0.42f, 0.30f) : new Vector3(0.24f, 0.38f, 0.19f);
            var rock = Style == TerrainStyle.Pass ? new Vector3(0.55f, 0.50f, 0.43f) : new Vector3(0.47f, 0.46f, 0.42f);
            c = Vector3.Lerp(c, forest * (0.9f + 0.2f * patch), ValueNoise.SmoothStep(3, 18, h) * 0.8f);
            float steep = 1 - Normal(x, z).Y;
            c = Vector3.Lerp(c, rock * (0.9f + 0.15f * fine), Math.Clamp(ValueNoise.SmoothStep(0.12f, 0.35f, steep) + ValueNoise.SmoothStep(45, 90, h), 0, 1));
        }
        return c;
    }

    /// <summary>The colour a vertex of the land is drawn in: its albedo under the sun, hazed with distance from the field.</summary>
    public Vector3 Shaded(float x, float z)
    {
        var c = Albedo(x, z) * Light(Normal(x, z));
        return Hazed(c, Outside(x, z));
    }

    /// <summary>Soft sunlight: a sky-and-ground ambient by the normal's tilt plus the sun's warm diffuse.</summary>
    public static Vector3 Light(Vector3 normal)
    {
        float sun = MathF.Max(0, Vector3.Dot(normal, -FigureShader.LightDirection));
        float sky = 0.5f + 0.5f * normal.Y;
        var ambient = Vector3.Lerp(new Vector3(0.30f, 0.27f, 0.22f), new Vector3(0.44f, 0.47f, 0.52f), sky);
        return ambient + new Vector3(0.68f, 0.64f, 0.56f) * sun;
    }

    public static Vector3 Hazed(Vector3 colour, float outside) =>
        Vector3.Lerp(colour, HazeColour, ValueNoise.SmoothStep(40, Reach, outside) * 0.88f + ValueNoise.SmoothStep(Reach, Reach * 2.5f, outside) * 0.12f);

    // Distance to the nearest scenery footprint's edge (0 inside one).
    private float NearScenery(float x, float z)
    {
        float best = float.PositiveInfinity;
        foreach (var (centre, half, cos, sin) in footprints)
        {
            float dx = x - centre.X, dz = z - centre.Y;
            float lx = dx * cos - dz * sin, lz = dx * sin + dz * cos;
            float ox = MathF.Max(MathF.Abs(lx) - half.X, 0), oz = MathF.Max(MathF.Abs(lz) - half.Y, 0);
            best = MathF.Min(best, MathF.Sqrt(ox * ox + oz * oz));
        }
        return best;
    }

    private static float Sq(float v) => v * v;
}
