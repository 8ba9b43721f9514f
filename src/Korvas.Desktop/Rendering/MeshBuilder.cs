using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// Collects flat-shaded triangles (position, face normal, colour) for a hand-built model.
/// A vertex colour's alpha is how much of the army colour the part takes (0 none, 255 fully).
/// Each triangle also records the <see cref="Bone"/> it moves with, for skinned bodies.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colours = new();
    private readonly List<int> bones = new();

    /// <summary>The bone that triangles added from now on move with (0 for rigid models).</summary>
    public int Bone { get; set; }

    public int TriangleCount => positions.Count / 3;
    public IReadOnlyList<Vector3> Positions => positions;
    public IReadOnlyList<Vector3> Normals => normals;
    public IReadOnlyList<Color> Colours => colours;
    public IReadOnlyList<int> Bones => bones;

    /// <summary>A triangle, counter-clockwise seen from its front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        positions.Add(a); positions.Add(b); positions.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colours.Add(colour); colours.Add(colour); colours.Add(colour);
        bones.Add(Bone); bones.Add(Bone); bones.Add(Bone);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour)
    {
        Triangle(a, b, c, colour);
        Triangle(a, c, d, colour);
    }

    /// <summary>A box of the given size centred at <paramref name="centre"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 centre, Vector3 size, Color colour, Quaternion? rotation = null, bool bottom = true) =>
        Box(centre, size, colour, bottom ? BoxFaces.All : BoxFaces.Open, rotation);

    /// <summary>Only the given faces of a box (sides the body hides are left out).</summary>
    public void Box(Vector3 centre, Vector3 size, Color colour, BoxFaces faces, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var x = Vector3.Transform(Vector3.UnitX, q) * (size.X / 2);
        var y = Vector3.Transform(Vector3.UnitY, q) * (size.Y / 2);
        var z = Vector3.Transform(Vector3.UnitZ, q) * (size.Z / 2);
        if (faces.HasFlag(BoxFaces.Right)) Face(centre, x, y, z, colour);
        if (faces.HasFlag(BoxFaces.Left)) Face(centre, -x, z, y, colour);
        if (faces.HasFlag(BoxFaces.Top)) Face(centre, y, z, x, colour);
        if (faces.HasFlag(BoxFaces.Bottom)) Face(centre, -y, x, z, colour);
        if (faces.HasFlag(BoxFaces.Front)) Face(centre, z, x, y, colour);
        if (faces.HasFlag(BoxFaces.Back)) Face(centre, -z, y, x, colour);
    }

    /// <summary>
    /// Two upright cards crossing at <paramref name="centre"/> (one across X, one across Z), for
    /// bodies drawn without back-face culling: a limb seen from any side for four triangles.
    /// </summary>
    public void Cross(Vector3 centre, Vector3 size, Color colour, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var x = Vector3.Transform(Vector3.UnitX, q) * (size.X / 2);
        var y = Vector3.Transform(Vector3.UnitY, q) * (size.Y / 2);
        var z = Vector3.Transform(Vector3.UnitZ, q) * (size.Z / 2);
        Quad(centre - x - y, centre + x - y, centre + x + y, centre - x + y, colour);
        Quad(centre - z - y, centre - z + y, centre + z + y, centre + z - y, colour);
    }

    /// <summary>The four long faces of a <see cref="Beam"/> (its ends left open).</summary>
    public const BoxFaces BeamSides = BoxFaces.Right | BoxFaces.Left | BoxFaces.Top | BoxFaces.Bottom;

    /// <summary>A box between two points (a limb of a bow, a strap), <paramref name="thickness"/> across.</summary>
    public void Beam(Vector3 from, Vector3 to, float thickness, Color colour, BoxFaces faces = BeamSides)
    {
        var along = to - from;
        float length = along.Length();
        if (length < 1e-5f) return;
        // The beam's own +Z runs from one end to the other.
        var q = RotationFromZ(along / length);
        Box((from + to) / 2, new Vector3(thickness, thickness, length), colour, faces, q);
    }

    private static Quaternion RotationFromZ(Vector3 direction)
    {
        float d = Vector3.Dot(Vector3.UnitZ, direction);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, direction));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    // The face whose outward half-axis is n; u × v points along n so the corners run counter-clockwise.
    private void Face(Vector3 c, Vector3 n, Vector3 u, Vector3 v, Color colour)
    {
        if (Vector3.Dot(Vector3.Cross(u, v), n) < 0) (u, v) = (v, u);
        var f = c + n;
        Quad(f - u - v, f + u - v, f + u + v, f - u + v, colour);
    }

    /// <summary>An eight-sided diamond (a low-poly head); the lower half may take another colour (a face under a helmet).</summary>
    public void Diamond(Vector3 centre, float radius, float height, Color colour, Color? lower = null, bool bottomHalf = true)
    {
        var below = lower ?? colour;
        var top = centre + new Vector3(0, height / 2, 0);
        var bottom = centre - new Vector3(0, height / 2, 0);
        Span<Vector3> ring = [centre + new Vector3(radius, 0, 0), centre + new Vector3(0, 0, radius),
                              centre + new Vector3(-radius, 0, 0), centre + new Vector3(0, 0, -radius)];
        for (int i = 0; i < 4; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % 4];
            Triangle(b, a, top, colour);
            if (bottomHalf) Triangle(a, b, bottom, below);
        }
    }

    /// <summary>
    /// Two upright triangles crossing on the vertical through <paramref name="centre"/>, their
    /// apex on top: a head from any side for two triangles, drawn without back-face culling.
    /// </summary>
    public void Tent(Vector3 centre, float radius, float height, Color colour)
    {
        var top = centre + new Vector3(0, height / 2, 0);
        Triangle(centre + new Vector3(-radius, 0, 0), centre + new Vector3(radius, 0, 0), top, colour);
        Triangle(centre + new Vector3(0, 0, radius), centre + new Vector3(0, 0, -radius), top, colour);
    }

    /// <summary>
    /// The corners shared by triangles (same place, normal, colour and bone) and the triangles as
    /// indices into them: a quad then costs four vertices to shade, not six. Null when the corners
    /// outnumber what 16-bit indices reach.
    /// </summary>
    public (int[] Corners, ushort[] Indices)? Indexed()
    {
        var seen = new Dictionary<(Vector3, Vector3, Color, int), int>();
        var corners = new List<int>();
        var indices = new ushort[positions.Count];
        for (int i = 0; i < positions.Count; i++)
        {
            var key = (positions[i], normals[i], colours[i], bones[i]);
            if (!seen.TryGetValue(key, out int at))
            {
                at = corners.Count;
                if (at > ushort.MaxValue) return null;
                seen.Add(key, at);
                corners.Add(i);
            }
            indices[i] = (ushort)at;
        }
        return (corners.ToArray(), indices);
    }

    /// <summary>
    /// Copies the triangles into an indexed mesh and uploads it to the GPU (the window must be
    /// open). The bone of each vertex travels in its first texture coordinate. With
    /// <paramref name="copies"/> the mesh holds that many copies of the model one after the
    /// other, each vertex's copy number in its second texture coordinate, so one instance of it
    /// draws that many figures.
    /// </summary>
    public unsafe Mesh Upload(int copies = 1)
    {
        var indexed = Indexed();
        var corners = indexed?.Corners ?? Enumerable.Range(0, positions.Count).ToArray();
        int n = corners.Length;
        if (copies < 1 || (indexed is not null && (long)n * copies > ushort.MaxValue + 1L))
            throw new ArgumentOutOfRangeException(nameof(copies), copies, $"{copies} copies of {n} corners do not fit 16-bit indices");
        var mesh = new Mesh(n * copies, positions.Count / 3 * copies);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        if (indexed is not null) mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var nn = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<Color>();
        var uv = mesh.TexCoordsAs<Vector2>();
        for (int copy = 0; copy < copies; copy++)
            for (int i = 0; i < n; i++)
            {
                int from = corners[i], to = copy * n + i;
                v[to] = positions[from];
                nn[to] = normals[from];
                c[to] = colours[from];
                uv[to] = new Vector2(bones[from], copy);
            }
        if (indexed is { } ix)
        {
            var target = mesh.IndicesAs<ushort>();
            for (int copy = 0; copy < copies; copy++)
                for (int i = 0; i < ix.Indices.Length; i++)
                    target[copy * ix.Indices.Length + i] = (ushort)(ix.Indices[i] + copy * n);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
