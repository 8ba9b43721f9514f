/*
 * Turns a map's scenery pieces into coloured boxes, beams, quads and triangles appended to the
 * caller's MeshBuilder. Add picks a shape from the piece's flag and name and hands it the centre
 * of the box's foot, the size and the yaw. Shapes are laid out in local space, with Y measured up
 * from the foot, then turned and moved into the world. Variation comes from ValueNoise with seeds
 * built from indices and name lengths instead of a random generator, and the only fields are
 * read-only colours, so calls depend on no earlier call.
 */
using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Rendering.Terrain;

/// <summary>
/// Builds a map's scenery as flat-shaded triangles: walls with battlements, towers, a ruined keep,
/// rock faces and boulders shaped by noise, a cart wreck, a milestone, stakes, and trees on the land
/// around the field. Each piece fills the box the map gives it, so what blocks is what is seen.
/// </summary>
public static class SceneryBuilder
{
    /// <summary>
    /// Base colours are kept as 0..1 vectors so that shapes can blend and scale them before Col
    /// turns them into bytes.
    /// </summary>
    private static readonly Vector3 Stone = new(0.62f, 0.59f, 0.53f);
    private static readonly Vector3 DarkStone = new(0.48f, 0.46f, 0.42f);
    private static readonly Vector3 Rock = new(0.56f, 0.52f, 0.46f);
    private static readonly Vector3 Wood = new(0.45f, 0.32f, 0.20f);

    public static void Add(MeshBuilder m, in SceneryPiece piece, TerrainStyle style)
    {
        var name = piece.Name.ToLowerInvariant();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, piece.Yaw * (MathF.PI / 180f));
        // The map gives the middle of the box, while the shapes build upward from its foot. Yaw
        // turns about the vertical only, so half the height can be taken off without turning it.
        var baseCentre = piece.Centre - new Vector3(0, piece.Size.Y / 2, 0);
        // The first match wins, so the order matters: BlockerOnly beats any name, and a gatehouse
        // must meet "gate" before "house". Names matching nothing become boulders. Name length
        // also serves as a seed and picks the kind of tree: "tree" has 4 letters and gives a fir,
        // "tree 1" has 6 characters and gives the bush. Renaming a piece can therefore change its
        // look.
        if (piece.BlockerOnly) Stakes(m, baseCentre, piece.Size, turn);
        else if (name.Contains("tower")) Tower(m, baseCentre, piece.Size, turn);
        else if (name.Contains("keep")) Keep(m, baseCentre, piece.Size, turn);
        else if (name.Contains("wall")) Wall(m, baseCentre, piece.Size, turn, rough: style == TerrainStyle.Pass);
        else if (name.Contains("cliff")) RockBox(m, baseCentre, piece.Size, turn, 2.8f, 1.6f, Rock, seed: piece.Name.Length * 31);
        else if (name.Contains("cart")) Cart(m, baseCentre, piece.Size, turn);
        else if (name.Contains("milestone")) Milestone(m, baseCentre, piece.Size, turn);
        else if (name.Contains("rubble")) Boulders(m, baseCentre, piece.Size, turn, 4, seed: 5);
        // The map editor's pieces: its gatehouses stand like towers.
        else if (name.Contains("gate")) Tower(m, baseCentre, piece.Size, turn);
        else if (name.Contains("house")) House(m, baseCentre, piece.Size, turn);
        else if (name.Contains("tree")) Tree(m, baseCentre, piece.Size.Y, fir: piece.Name.Length % 3 != 0, shade: 1f);
        else Boulders(m, baseCentre, piece.Size, turn, 5, seed: piece.Name.Length);
    }

    /// <summary>A castle wall: blocks in rows of slightly varied stone and merlons along its top.</summary>
    public static void Wall(MeshBuilder m, Vector3 baseCentre, Vector3 size, Quaternion turn, bool rough = false)
    {
        // The longer horizontal side becomes the wall's run, and a square footprint runs along Z.
        // Put swaps the axes back, so the rest works only with length and thickness.
        bool alongZ = size.Z >= size.X;
        float length = alongZ ? size.Z : size.X, thick = alongZ ? size.X : size.Z;
        // Merlons take 18% of the height, capped at 1 metre, and the body gives up that much so
        // the top stays at size.Y. A 4 metre wall gets 0.72 of merlon on 3.28 of body; a rough
        // wall gets none.
        float merlon = rough ? 0 : MathF.Min(1.0f, size.Y * 0.18f);
        float body = size.Y - merlon;
        // Blocks are about 3 metres long, stretched to fill the run: a length of 10 gives 3 blocks
        // of 3.33. At least one is built however short the wall.
        int segments = Math.Max(1, (int)MathF.Round(length / 3f));
        for (int s = 0; s < segments; s++)
        {
            float from = -length / 2 + s * length / segments, to = from + length / segments;
            float h = rough ? body * (0.75f + 0.25f * Hash(s, 3)) : body;
            var c = Vector3.Lerp(Stone, DarkStone, Hash(s, 7) * 0.6f);
            // The extra centimetre of length makes neighbouring blocks overlap, so no gap shows at
            // the seams.
            Put(m, baseCentre, turn, alongZ, (from + to) / 2, 0, h / 2, to - from + 0.01f, thick, h, c);
        }
        if (merlon <= 0) return;
        int teeth = Math.Max(1, (int)(length / 1.6f));
        // Steps by two, so the odd slots stay open as gaps. A length of 10 gives 6 slots, with
        // merlons in 0, 2 and 4.
        for (int t = 0; t < teeth; t += 2)
        {
            float from = -length / 2 + t * length / teeth;
            var c = Vector3.Lerp(Stone, DarkStone, Hash(t, 11) * 0.5f);
            Put(m, baseCentre, turn, alongZ, from + length / teeth / 2, 0, body + merlon / 2, length / teeth, thick, merlon, c);
        }
    }

    public static void Tower(MeshBuilder m, Vector3 baseCentre, Vector3 size, Quaternion turn)
    {
        // The merlon height is fixed, not scaled, so size.Y has to be greater than 1.1 for the
        // body to have any height.
        float merlon = 1.1f;
        m.Box(baseCentre + Vector3.Transform(new Vector3(0, (size.Y - merlon) / 2, 0), turn), size with { Y = size.Y - merlon }, Col(Stone * 0.95f), turn, bottom: false);
        // A darker band of larger stones at the foot.
        m.Box(baseCentre + new Vector3(0, 0.6f, 0), new Vector3(size.X + 0.3f, 1.2f, size.Z + 0.3f), Col(DarkStone), turn, bottom: false);
        float y = size.Y - merlon / 2;
        for (int side = 0; side < 4; side++)
            for (int k = 0; k < 3; k++)
            {
                // Three merlons stand at minus a third, zero and plus a third of size.X. For a 6
                // metre square tower they are 1 metre wide at -2, 0 and 2, which leaves the
                // corners open.
                float along = (k - 1) * size.X / 3;
                // Merlons are 0.6 deep and set in by 0.3, half of that, so their outer faces lie
                // flush with the tower's sides.
                var local = side switch
                {
                    0 => new Vector3(along, y, size.Z / 2 - 0.3f),
                    1 => new Vector3(along, y, -size.Z / 2 + 0.3f),
                    2 => new Vector3(size.X / 2 - 0.3f, y, along),
                    _ => new Vector3(-size.X / 2 + 0.3f, y, along),
                };
                m.Box(baseCentre + Vector3.Transform(local, turn), new Vector3(side < 2 ? size.X / 6 : 0.6f, merlon, side < 2 ? 0.6f : size.Z / 6), Col(Stone), turn, bottom: false);
            }
    }

    /// <summary>A ruined keep: four walls broken to uneven heights around an open inside.</summary>
    public static void Keep(MeshBuilder m, Vector3 baseCentre, Vector3 size, Quaternion turn)
    {
        const float thick = 1.2f;
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float length = alongX ? size.X : size.Z;
            // Moving the wall in by half its thickness keeps its outer face on the edge of the
            // box.
            float offset = (alongX ? size.Z : size.X) / 2 - thick / 2;
            int parts = 5;
            for (int p = 0; p < parts; p++)
            {
                // Each part stands at 35% to 100% of the full height. Multiplying the side by 7,
                // more than the 5 parts, gives every part its own hash input, so no two sides
                // repeat one pattern by design.
                float h = size.Y * (0.35f + 0.65f * Hash(side * 7 + p, 13));
                if (side == 1 && p == 2) h = 0.8f; // the fallen doorway
                float along = -length / 2 + (p + 0.5f) * length / parts;
                var local = alongX ? new Vector3(along, h / 2, side == 0 ? offset : -offset) : new Vector3(side == 2 ? offset : -offset, h / 2, along);
                var box = alongX ? new Vector3(length / parts + 0.01f, h, thick) : new Vector3(thick, h, length / parts + 0.01f);
                m.Box(baseCentre + Vector3.Transform(local, turn), box, Col(Vector3.Lerp(Stone, DarkStone, Hash(p, side))), turn, bottom: false);
            }
        }
        // Low rubble for the open inside: 60% of the footprint and 15% of the height.
        Boulders(m, baseCentre, size * new Vector3(0.6f, 0.15f, 0.6f), turn, 4, seed: 17);
    }

    public static void Cart(MeshBuilder m, Vector3 baseCentre, Vector3 size, Quaternion turn)
    {
        // The bed lies tipped onto one side, a wheel off, planks about.
        var tip = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.28f);
        // The product applies the tilt of 0.28 radians, about 16 degrees, in the cart's own space
        // before the yaw. The centre is placed with the yaw alone, so the bed tips about its own
        // middle.
        m.Box(baseCentre + Vector3.Transform(new Vector3(0, size.Y * 0.45f, 0), turn), new Vector3(size.X * 0.8f, size.Y * 0.35f, size.Z * 0.7f), Col(Wood), tip, bottom: false);
        // The radius equals the height of the hub, so the standing wheel just reaches the ground.
        Wheel(m, baseCentre + Vector3.Transform(new Vector3(-size.X * 0.2f, size.Y * 0.45f, size.Z * 0.42f), turn), size.Y * 0.45f, turn);
        // Wheels are built upright in their local XY plane. A quarter turn about X lays one flat,
        // and stopping 0.1 radians short leaves it slightly tilted.
        var lying = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2 - 0.1f);
        Wheel(m, baseCentre + Vector3.Transform(new Vector3(size.X * 0.35f, 0.08f, -size.Z * 0.7f), turn), size.Y * 0.45f, lying);
        m.Beam(baseCentre + Vector3.Transform(new Vector3(-size.X * 0.5f, 0.05f, -size.Z * 0.5f), turn), baseCentre + Vector3.Transform(new Vector3(size.X * 0.1f, 0.05f, -size.Z * 0.9f), turn), 0.14f, Col(Wood * 0.85f));
    }

    /// <summary>
    /// Eight beams form the rim, and two full diameters make four spokes. The turn carries the
    /// whole orientation, so the same code serves the standing and the lying wheel.
    /// </summary>
    private static void Wheel(MeshBuilder m, Vector3 centre, float radius, Quaternion turn)
    {
        const int sides = 8;
        var c = Col(Wood * 0.8f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = centre + Vector3.Transform(new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius, 0), turn);
            var p1 = centre + Vector3.Transform(new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, 0), turn);
            m.Beam(p0, p1, 0.12f, c);
        }
        m.Beam(centre + Vector3.Transform(new Vector3(-radius, 0, 0), turn), centre + Vector3.Transform(new Vector3(radius, 0, 0), turn), 0.08f, c);
        m.Beam(centre + Vector3.Transform(new Vector3(0, -radius, 0), turn), centre + Vector3.Transform(new Vector3(0, radius, 0), turn), 0.08f, c);
    }

    public static void Milestone(MeshBuilder m, Vector3 baseCentre, Vector3 size, Quaternion turn)
    {
        m.Box(baseCentre + new Vector3(0, 0.12f, 0), new Vector3(size.X * 0.8f, 0.24f, size.Z * 0.8f), Col(DarkStone), turn, bottom: false);
        // The post spans 10% to 100% of size.Y. The slab is 0.24 tall, so it hides the post's
        // lower end for heights up to 2.4. These offsets are purely vertical and need no turning.
        m.Box(baseCentre + new Vector3(0, size.Y * 0.55f, 0), new Vector3(size.X * 0.38f, size.Y * 0.9f, size.Z * 0.38f), Col(Stone * 1.08f), turn, bottom: false);
        m.Diamond(baseCentre + new Vector3(0, size.Y, 0), size.X * 0.27f, 0.35f, Col(Stone), bottomHalf: false);
    }

    /// <summary>Sharpened stakes in a row along the box, leaning outward.</summary>
    public static void Stakes(MeshBuilder m, Vector3 baseCentre, Vector3 size, Quaternion turn)
    {
        bool alongZ = size.Z >= size.X;
        float length = alongZ ? size.Z : size.X;
        // One stake for each half metre, rounded down and never fewer than two: a length of 6
        // gives 12, each centred in its own slot.
        int n = Math.Max(2, (int)(length / 0.5f));
        for (int i = 0; i < n; i++)
        {
            float along = -length / 2 + (i + 0.5f) * length / n;
            float h = size.Y * (0.8f + 0.2f * Hash(i, 2));
            var foot = alongZ ? new Vector3(0, 0, along) : new Vector3(along, 0, 0);
            // The lean is always 0.3 toward the local positive side across the row, +X or +Z, so
            // the piece's yaw decides which way the stakes point.
            var top = foot + new Vector3(alongZ ? 0.3f : 0, h, alongZ ? 0 : 0.3f);
            m.Beam(baseCentre + Vector3.Transform(foot, turn), baseCentre + Vector3.Transform(top, turn), 0.22f, Col(Wood * (0.9f + 0.2f * Hash(i, 9))));
        }
    }

    /// <summary>A few boulders of noise-shaped rock that together fill the box.</summary>
    public static void Boulders(MeshBuilder m, Vector3 baseCentre, Vector3 size, Quaternion turn, int count, int seed)
    {
        for (int i = 0; i < count; i++)
        {
            // Centres stay within a quarter of the size from the middle. Each property hashes with
            // its own offset from the seed, 0 to 5, so that place, size, spin and colour vary
            // separately.
            float fx = (Hash(i, seed) - 0.5f) * 0.5f, fz = (Hash(i, seed + 1) - 0.5f) * 0.5f;
            float s = 0.45f + 0.4f * Hash(i, seed + 2);
            // The first boulder takes the full height so the heap reaches the top of the box; the
            // others get 50% to 90%.
            var box = new Vector3(size.X * s, size.Y * (i == 0 ? 1f : 0.5f + 0.4f * Hash(i, seed + 3)), size.Z * s);
            var at = baseCentre + Vector3.Transform(new Vector3(fx * size.X, 0, fz * size.Z), turn);
            var spin = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Hash(i, seed + 4) * MathF.Tau);
            // Cells follow the narrower side, which keeps boulders coarse: a side of 4.4 gives
            // cells of 2 and so three across. The floor of 0.8 stops small boulders from being
            // split finely.
            RockBox(m, at, box, spin, MathF.Max(0.8f, MathF.Min(box.X, box.Z) / 2.2f), MathF.Min(box.X, box.Y) * 0.18f, Rock * (0.9f + 0.15f * Hash(i, seed + 5)), seed + i);
        }
    }

    /// <summary>
    /// A box whose faces are split into cells of about <paramref name="cell"/> metres and pushed in
    /// and out by noise, its upper edges rounded: a rock face or a boulder. The bottom is left open.
    /// </summary>
    public static void RockBox(MeshBuilder m, Vector3 baseCentre, Vector3 size, Quaternion turn, float cell, float roughness, Vector3 colour, int seed)
    {
        // Every component of size must be above zero, since Surface divides by these halves.
        var half = size / 2;
        Vector3 Surface(Vector3 local, Vector3 normal)
        {
            // Rounded: the corner of a box pulled toward an ellipsoid, then roughened along the face.
            var unit = new Vector3(local.X / half.X, (local.Y - half.Y) / half.Y, local.Z / half.Z);
            // Unit is -1..1 on each axis, so its squared length is 1 at a face's centre, 2 at the
            // middle of an edge and 3 at a corner. That gives a pull of 0, 0.2 and 0.45, as
            // fractions of the smaller horizontal half.
            float round = 0.25f * MathF.Max(0, unit.LengthSquared() - 1.2f);
            var world = baseCentre + Vector3.Transform(local, turn);
            // The noise is two-dimensional, so height is mixed into both coordinates; without it,
            // upright faces would show vertical stripes. Sampling in world space lets rocks of the
            // same size and seed differ from place to place.
            float n = ValueNoise.Fractal(world.X / 3.1f + world.Y * 0.37f, world.Z / 3.1f - world.Y * 0.29f, seed, 3);
            float push = roughness * n - round * MathF.Min(half.X, half.Z);
            var moved = local + normal * push;
            // Keeps the pushed points from sinking below the foot.
            moved.Y = MathF.Max(0, moved.Y);
            return baseCentre + Vector3.Transform(moved, turn);
        }
        void Face(Vector3 origin, Vector3 u, Vector3 v, Vector3 normal)
        {
            // Rounding up keeps cells no larger than asked: a side of 10 with cells of 2.8 is
            // split into 4 of 2.5.
            int nu = Math.Max(1, (int)MathF.Ceiling(u.Length() / cell)), nv = Math.Max(1, (int)MathF.Ceiling(v.Length() / cell));
            for (int i = 0; i < nu; i++)
                for (int j = 0; j < nv; j++)
                {
                    // Neighbouring cells compute a shared corner from the same fraction and
                    // normal, so they get the same point and the face has no cracks.
                    var a = Surface(origin + u * (i / (float)nu) + v * (j / (float)nv), normal);
                    var b = Surface(origin + u * ((i + 1) / (float)nu) + v * (j / (float)nv), normal);
                    var c = Surface(origin + u * ((i + 1) / (float)nu) + v * ((j + 1) / (float)nv), normal);
                    var d = Surface(origin + u * (i / (float)nu) + v * ((j + 1) / (float)nv), normal);
                    float shade = 0.9f + 0.18f * ValueNoise.Corner(i + seed, j * 3, seed);
                    // Strata: a little darker toward the foot.
                    float foot = 0.85f + 0.15f * Math.Clamp((a.Y - baseCentre.Y) / MathF.Max(1, size.Y), 0, 1);
                    // One colour for the whole quad gives the flat-shaded look; the foot's
                    // darkening is taken from corner a alone.
                    var col = Col(colour * shade * foot);
                    m.Quad(a, b, c, d, col);
                }
        }
        // Each face counter-clockwise from outside: u × v points out.
        Face(new(-half.X, 0, half.Z), new(size.X, 0, 0), new(0, size.Y, 0), Vector3.UnitZ);
        Face(new(half.X, 0, -half.Z), new(-size.X, 0, 0), new(0, size.Y, 0), -Vector3.UnitZ);
        Face(new(half.X, 0, half.Z), new(0, 0, -size.Z), new(0, size.Y, 0), Vector3.UnitX);
        Face(new(-half.X, 0, -half.Z), new(0, 0, size.Z), new(0, size.Y, 0), -Vector3.UnitX);
        Face(new(-half.X, size.Y, half.Z), new(size.X, 0, 0), new(0, 0, -size.Z), Vector3.UnitY);
    }

    /// <summary>A house: plastered walls under a pitched roof whose ridge runs along its longer side.</summary>
    public static void House(MeshBuilder m, Vector3 baseCentre, Vector3 size, Quaternion turn)
    {
        float wall = size.Y * 0.6f;
        m.Box(baseCentre + Vector3.Transform(new Vector3(0, wall / 2, 0), turn), new Vector3(size.X, wall, size.Z), Col(new Vector3(0.78f, 0.72f, 0.60f)), turn, bottom: false);
        bool alongX = size.X >= size.Z;
        // The roof overhangs the walls by 0.3 at the ends and 0.4 along the eaves. A house of 8 by
        // 5 by 6 gets walls 3 high, a ridge at 5, and half extents of 4.3 and 3.4.
        float hl = (alongX ? size.X : size.Z) / 2 + 0.3f, hw = (alongX ? size.Z : size.X) / 2 + 0.4f;
        // Maps ridge coordinates to local axes. When the ridge runs along Z this swaps X and Z,
        // which mirrors the shape and reverses its winding, so the roof and gables are emitted
        // both ways round.
        Vector3 P(float along, float up, float across) =>
            baseCentre + Vector3.Transform(alongX ? new Vector3(along, up, across) : new Vector3(across, up, along), turn);
        var roof = Col(new Vector3(0.55f, 0.27f, 0.18f));
        var gable = Col(new Vector3(0.70f, 0.64f, 0.52f));
        // Both windings: the roof is seen from outside whichever way the view mirrors.
        void Both(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour)
        {
            m.Quad(a, b, c, d, colour);
            m.Quad(d, c, b, a, colour);
        }
        Both(P(-hl, wall, -hw), P(hl, wall, -hw), P(hl, size.Y, 0), P(-hl, size.Y, 0), roof);
        Both(P(hl, wall, hw), P(-hl, wall, hw), P(-hl, size.Y, 0), P(hl, size.Y, 0), roof);
        foreach (float end in new[] { -hl + 0.3f, hl - 0.3f })
        {
            // Taking the overhangs off again puts the gable flush above the end wall, in the
            // example at 4 along and 3 to either side.
            m.Triangle(P(end, wall, -hw + 0.4f), P(end, wall, hw - 0.4f), P(end, size.Y, 0), gable);
            m.Triangle(P(end, size.Y, 0), P(end, wall, hw - 0.4f), P(end, wall, -hw + 0.4f), gable);
        }
    }

    /// <summary>A tree on the land: a fir (trunk and two cones) or, on the pass, a low olive-grey bush of a tree.</summary>
    public static void Tree(MeshBuilder m, Vector3 foot, float height, bool fir, float shade)
    {
        var trunk = Col(new Vector3(0.36f, 0.26f, 0.17f));
        // The trunk is 6% of the height thick but at least 0.25, a floor that applies to trees
        // under about 4.2 metres.
        m.Beam(foot, foot + new Vector3(0, height * 0.35f, 0), MathF.Max(0.25f, height * 0.06f), trunk);
        if (fir)
        {
            var green = new Vector3(0.16f, 0.30f, 0.15f) * shade;
            // The lower cone covers 22% to 77% of the height and hides the trunk's top at 35%. The
            // upper one starts inside it at 50% and ends exactly at the full height.
            Cone(m, foot + new Vector3(0, height * 0.22f, 0), height * 0.30f, height * 0.55f, Col(green));
            Cone(m, foot + new Vector3(0, height * 0.5f, 0), height * 0.21f, height * 0.5f, Col(green * 1.12f));
        }
        else
        {
            var green = new Vector3(0.36f, 0.40f, 0.24f) * shade;
            m.Diamond(foot + new Vector3(0, height * 0.55f, 0), height * 0.38f, height * 0.55f, Col(green), Col(green * 0.8f));
        }
    }

    private static void Cone(MeshBuilder m, Vector3 baseCentre, float radius, float height, Color colour)
    {
        const int sides = 6;
        var tip = baseCentre + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = baseCentre + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = baseCentre + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            // Growing angles run clockwise seen from above, so p1 comes before p0 to make the side
            // face outward. No base is built, leaving the cone open underneath.
            m.Triangle(p1, p0, tip, colour);
        }
    }

    // A box of the wall placed along its long axis.
    private static void Put(MeshBuilder m, Vector3 baseCentre, Quaternion turn, bool alongZ, float along, float across, float up, float length, float thick, float height, Vector3 colour)
    {
        // Puts the run on whichever axis is longer; position and size must swap together, or
        // blocks would lie across the wall.
        var local = alongZ ? new Vector3(across, up, along) : new Vector3(along, up, across);
        var size = alongZ ? new Vector3(thick, height, length) : new Vector3(length, height, thick);
        m.Box(baseCentre + Vector3.Transform(local, turn), size, Col(colour), turn, bottom: false);
    }

    /// <summary>
    /// Maps noise of -1..1 onto 0..1, which callers use as a fraction for blends and heights.
    /// </summary>
    private static float Hash(int i, int seed) => ValueNoise.Corner(i, seed, 77) * 0.5f + 0.5f;

    /// <summary>
    /// Clamps first so that brightened colours cannot overflow a byte, then truncates. Alpha is
    /// written as 0, where GridMesh writes 255.
    /// </summary>
    private static Color Col(Vector3 c)
    {
        c = Vector3.Clamp(c, Vector3.Zero, Vector3.One) * 255f;
        return new Color((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)0);
    }
}
