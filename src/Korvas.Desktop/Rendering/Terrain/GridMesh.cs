/*
 * Gathers corners and triangles in growing lists, then copies them into one raylib mesh. Callers
 * add corners with Vertex, pass the numbers it returns to Quad, and call Upload last. The three
 * corner lists grow together, so one index addresses a corner's place, uv and colour.
 */
using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Rendering.Terrain;

/// <summary>Collects a smooth-shaded piece of land (shared corners with colours and texture places) and uploads it as one indexed mesh.</summary>
public sealed class GridMesh
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colours = new();
    private readonly List<ushort> indices = new();

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>
    /// Returns the new corner's index. Colour channels are clamped to 0..1 before scaling, so the
    /// byte casts cannot overflow; they truncate, so 0.5 becomes 127.
    /// </summary>
    public int Vertex(Vector3 position, Vector2 uv, Vector3 colour)
    {
        positions.Add(position);
        uvs.Add(uv);
        var c = Vector3.Clamp(colour, Vector3.Zero, Vector3.One) * 255f;
        colours.Add(new Color((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)255));
        return positions.Count - 1;
    }

    /// <summary>A quad of four corners given counter-clockwise seen from above.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        // Both triangles run along the diagonal a-c and keep the quad's winding.
        indices.Add((ushort)a); indices.Add((ushort)b); indices.Add((ushort)c);
        indices.Add((ushort)a); indices.Add((ushort)c); indices.Add((ushort)d);
    }

    public unsafe Mesh Upload()
    {
        // Indices 0 to 65535 allow 65536 corners; beyond that Quad's ushort casts would already
        // have wrapped.
        if (positions.Count > ushort.MaxValue + 1) throw new InvalidOperationException("a piece of land holds more corners than 16-bit indices reach");
        var mesh = new Mesh(positions.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var c = mesh.ColorsAs<Color>();
        var t = mesh.TexCoordsAs<Vector2>();
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < positions.Count; i++)
        {
            v[i] = positions[i];
            c[i] = colours[i];
            t[i] = uvs[i];
        }
        for (int i = 0; i < indices.Count; i++) ix[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
