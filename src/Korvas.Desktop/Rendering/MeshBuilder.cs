using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// Collects flat-shaded triangles (position, face normal, colour) for a hand-built model.
/// A vertex colour's alpha is how much of the army colour the part takes (0 none, 255 fully).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colours = new();

    public int TriangleCount => positions.Count / 3;
    public IReadOnlyList<Vector3> Positions => positions;
    public IReadOnlyList<Vector3> Normals => normals;
    public IReadOnlyList<Color> Colours => colours;

    /// <summary>A triangle, counter-clockwise seen from its front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        positions.Add(a); positions.Add(b); positions.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colours.Add(colour); colours.Add(colour); colours.Add(colour);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour)
    {
        Triangle(a, b, c, colour);
        Triangle(a, c, d, colour);
    }

    /// <summary>A box of the given size centred at <paramref name="centre"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 centre, Vector3 size, Color colour, Quaternion? rotation = null, bool bottom = true)
    {
        var q = rotation ?? Quaternion.Identity;
        var x = Vector3.Transform(Vector3.UnitX, q) * (size.X / 2);
        var y = Vector3.Transform(Vector3.UnitY, q) * (size.Y / 2);
        var z = Vector3.Transform(Vector3.UnitZ, q) * (size.Z / 2);
        Face(centre, x, y, z, colour);   // +X
        Face(centre, -x, z, y, colour);  // -X
        Face(centre, y, z, x, colour);   // +Y
        if (bottom) Face(centre, -y, x, z, colour);  // -Y
        Face(centre, z, x, y, colour);   // +Z
        Face(centre, -z, y, x, colour);  // -Z
    }

    // The face whose outward half-axis is n; u × v points along n so the corners run counter-clockwise.
    private void Face(Vector3 c, Vector3 n, Vector3 u, Vector3 v, Color colour)
    {
        if (Vector3.Dot(Vector3.Cross(u, v), n) < 0) (u, v) = (v, u);
        var f = c + n;
        Quad(f - u - v, f + u - v, f + u + v, f - u + v, colour);
    }

    /// <summary>An eight-sided diamond (a low-poly head).</summary>
    public void Diamond(Vector3 centre, float radius, float height, Color colour)
    {
        var top = centre + new Vector3(0, height / 2, 0);
        var bottom = centre - new Vector3(0, height / 2, 0);
        Span<Vector3> ring = [centre + new Vector3(radius, 0, 0), centre + new Vector3(0, 0, radius),
                              centre + new Vector3(-radius, 0, 0), centre + new Vector3(0, 0, -radius)];
        for (int i = 0; i < 4; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % 4];
            Triangle(b, a, top, colour);
            Triangle(a, b, bottom, colour);
        }
    }

    /// <summary>Copies the triangles into a mesh and uploads it to the GPU (the window must be open).</summary>
    public unsafe Mesh Upload()
    {
        int n = positions.Count;
        var mesh = new Mesh(n, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        var nn = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<Color>();
        for (int i = 0; i < n; i++)
        {
            v[i] = positions[i];
            nn[i] = normals[i];
            c[i] = colours[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
