using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// The shader of posed soldiers. Each vertex names its bone (first texture coordinate) and, in a
/// mesh holding several copies of a body, its copy (second); each soldier is a row of a float
/// texture: its colour and opacity, then its bones' matrices already placed on the field (three
/// texels a bone). The row is found from the instance number times the copies in the mesh plus
/// the copy, so a whole army in any poses is a few instanced draws per body.
/// </summary>
public static class SkinShader
{
    /// <summary>Texels per bone: the three top rows of its affine matrix.</summary>
    public const int TexelsPerBone = 3;

    /// <summary>The texel of a row holding the soldier's colour and opacity; the bones follow it.</summary>
    public const int TintTexel = 0;

    // GL 3.3 guarantees sixteen vertex attributes; the library's own stop below ten.
    private const int UnusedAttribute = 12;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform sampler2D texture0;
        uniform int paletteBase;
        uniform int copies;
        uniform vec3 lightDir;
        flat out vec4 fragColor;
        void main()
        {
            int row = paletteBase + gl_InstanceID * copies + int(vertexTexCoord.y + 0.5);
            ivec2 at = ivec2(1 + int(vertexTexCoord.x + 0.5) * 3, row);
            vec4 tint = texelFetch(texture0, ivec2(0, row), 0);
            vec4 r0 = texelFetch(texture0, at, 0);
            vec4 r1 = texelFetch(texture0, at + ivec2(1, 0), 0);
            vec4 r2 = texelFetch(texture0, at + ivec2(2, 0), 0);
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 placed = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
            vec3 n = vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal));
            fragColor = Lit(vertexColor, tint, n, lightDir);
            gl_Position = mvp * vec4(placed, 1.0);
        }
        """;

    /// <summary>Compiles the shader (the window must be open); throws when the driver refuses it.</summary>
    public static Shader Load(out int paletteBaseLocation, out int copiesLocation)
    {
        var shader = Raylib.LoadShaderFromMemory(FigureShader.WithLighting(Vertex), FigureShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the soldier shader did not compile (OpenGL 3.3 is needed)");
        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
            // Nothing travels per instance, but the window library binds its instance matrices to
            // four attribute slots from this one all the same (at -1 it would take the vertices'
            // own): it gets slots the shader never reads.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = UnusedAttribute;
            shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "texture0");
        }
        paletteBaseLocation = Raylib.GetShaderLocation(shader, "paletteBase");
        copiesLocation = Raylib.GetShaderLocation(shader, "copies");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), FigureShader.LightDirection, ShaderUniformDataType.Vec3);
        return shader;
    }
}
