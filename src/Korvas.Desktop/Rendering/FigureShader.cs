using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// The instanced figure shader. Only a matrix travels per instance, so the army colour and the
/// opacity ride in its bottom row (unused by a rigid transform) and are cleared before use.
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
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragColor = vertexColor;
            fragNormal = mat3(m) * vertexNormal;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragTint;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            vec3 albedo = mix(fragColor.rgb, fragColor.rgb * fragTint.rgb, fragColor.a);
            float diffuse = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(albedo * (0.42 + 0.58 * diffuse), fragTint.a);
        }
        """;

    /// <summary>Sunlight from above, a little from the side and behind the default camera.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    /// <summary>Compiles the shader (the window must be open); throws when the driver refuses it.</summary>
    public static Shader Load()
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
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
