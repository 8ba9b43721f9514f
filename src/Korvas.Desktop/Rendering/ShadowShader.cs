using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// The soft shadow under each posed soldier: a square of two triangles laid flat on the ground under the soldier's
/// body bone, read from the same bone texture as the bodies (so a whole army's shadows are a few
/// instanced draws), round, dark in the middle and fading to nothing at its rim, and as faint as the
/// soldier when he fades.
/// </summary>
public static class ShadowShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform sampler2D texture0;
        uniform int paletteBase;
        uniform int copies;
        uniform vec3 lightDir;
        out vec4 fragColor;
        out vec2 local;
        void main()
        {
            int row = paletteBase + gl_InstanceID * copies + int(vertexTexCoord.y + 0.5);
            vec4 tint = texelFetch(texture0, ivec2(0, row), 0);
            vec4 r0 = texelFetch(texture0, ivec2(1, row), 0);
            vec4 r1 = texelFetch(texture0, ivec2(2, row), 0);
            vec4 r2 = texelFetch(texture0, ivec2(3, row), 0);
            // The body bone's heading on the ground; the disc lies a little toward the sun's far side.
            vec2 across = normalize(vec2(r0.x, r2.x) + vec2(1e-4, 0.0));
            vec2 along = vec2(-across.y, across.x);
            vec2 centre = vec2(r0.w, r2.w) - lightDir.xz * 0.35;
            vec2 p = centre + across * vertexPosition.x + along * vertexPosition.z;
            fragColor = vec4(0.05, 0.06, 0.04, vertexColor.a * tint.a);
            local = vertexColor.rg * 2.0 - 1.0;
            gl_Position = mvp * vec4(p.x, 0.03, p.y, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec2 local;
        out vec4 finalColor;
        void main()
        {
            // Round and soft inside a square of two triangles: dark in the middle, clear at the rim.
            float edge = max(0.0, 1.0 - dot(local, local));
            finalColor = vec4(fragColor.rgb, fragColor.a * edge * edge);
        }
        """;

    public static Shader Load(out int paletteBaseLocation, out int copiesLocation)
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the shadow shader did not compile (OpenGL 3.3 is needed)");
        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = 12;
            shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "texture0");
        }
        paletteBaseLocation = Raylib.GetShaderLocation(shader, "paletteBase");
        copiesLocation = Raylib.GetShaderLocation(shader, "copies");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), FigureShader.LightDirection, ShaderUniformDataType.Vec3);
        return shader;
    }
}
