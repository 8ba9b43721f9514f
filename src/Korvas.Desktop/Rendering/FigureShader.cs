using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// The instanced figure shader. Only a matrix travels per instance, so the army colour and the
/// opacity ride in its bottom row (unused by a rigid transform) and are cleared before use.
/// Also the flat fragment shader the field uses.
/// </summary>
public static class FigureShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        flat out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragColor = Lit(vertexColor, tint, mat3(m) * vertexNormal, lightDir);
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light and army colour per vertex: faces are flat, so a face's three corners agree and the
    /// software rasterizer interpolates nothing (its fragments are most of the frame).
    /// </summary>
    public const string LitFunction = """
        vec4 Lit(vec4 colour, vec4 tint, vec3 normal, vec3 lightDir)
        {
            vec3 albedo = mix(colour.rgb, colour.rgb * tint.rgb, colour.a);
            vec3 n = normalize(normal);
            float sun = max(dot(n, -lightDir), 0.0);
            // Soft light: the sky's blue from above and the ground's warm bounce from below, and the sun.
            vec3 ambient = mix(vec3(0.30, 0.27, 0.22), vec3(0.44, 0.47, 0.52), 0.5 + 0.5 * n.y);
            return vec4(albedo * (ambient + vec3(0.68, 0.64, 0.56) * sun), tint.a);
        }
        """;

    public const string Fragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>A vertex shader's source with the lighting function put in after its declarations.</summary>
    public static string WithLighting(string vertex) => vertex.Replace("void main()", LitFunction + "\nvoid main()", StringComparison.Ordinal);

    /// <summary>Sunlight from above, a little from the side and behind the default camera.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    /// <summary>Compiles the shader (the window must be open); throws when the driver refuses it.</summary>
    public static Shader Load()
    {
        var shader = Raylib.LoadShaderFromMemory(WithLighting(Vertex), Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the figure shader did not compile (OpenGL 3.3 is needed)");
        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), LightDirection, ShaderUniformDataType.Vec3);
        return shader;
    }
}
