using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// The shader of posed soldiers. Each vertex names its bone (first texture coordinate); each
/// soldier's bone matrices are a row of a float texture (three texels per bone), found from the
/// instance number, so a whole army in any poses is one instanced draw per body. Colour and
/// opacity ride in the instance matrix's bottom row, as for rigid figures.
/// </summary>
public static class SkinShader
{
    /// <summary>Texels per bone: the three top rows of its affine matrix.</summary>
    public const int TexelsPerBone = 3;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform sampler2D texture0;
        uniform int paletteBase;
        uniform vec3 lightDir;
        flat out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            ivec2 at = ivec2(int(vertexTexCoord.x + 0.5) * 3, paletteBase + gl_InstanceID);
            vec4 r0 = texelFetch(texture0, at, 0);
            vec4 r1 = texelFetch(texture0, at + ivec2(1, 0), 0);
            vec4 r2 = texelFetch(texture0, at + ivec2(2, 0), 0);
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 posed = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
            vec3 n = vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal));
            fragColor = Lit(vertexColor, tint, mat3(m) * n, lightDir);
            gl_Position = mvp * m * vec4(posed, 1.0);
        }
        """;

    /// <summary>Compiles the shader (the window must be open); throws when the driver refuses it.</summary>
    public static Shader Load(out int paletteBaseLocation)
    {
        var shader = Raylib.LoadShaderFromMemory(FigureShader.WithLighting(Vertex), FigureShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the soldier shader did not compile (OpenGL 3.3 is needed)");
        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "texture0");
        }
        paletteBaseLocation = Raylib.GetShaderLocation(shader, "paletteBase");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), FigureShader.LightDirection, ShaderUniformDataType.Vec3);
        return shader;
    }
}
