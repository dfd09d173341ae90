using System.Numerics;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Rendering;

/// <summary>Our lit shader: a directional sun with hemispheric ambient light and exp-squared distance fog (GLSL 330), per vertex.</summary>
internal sealed class WorldShader : IDisposable
{
    // Lighting and fog are worked out per vertex: under software rendering the cost per pixel is what
    // limits the frame rate, and level meshes are dense enough for the light to look smooth.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        out vec4 fragColor;
        void main()
        {
            vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 base = vertexColor * colDiffuse;
            float sun = max(dot(n, -sunDirection), 0.0);
            // Sky light from above, a little less from below.
            vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
            vec3 lit = base.rgb * (ambient + sunColor * sun);
            float d = length(viewPos - worldPos) * fogDensity;
            float fog = clamp(1.0 - exp(-d * d), 0.0, 1.0);
            fragColor = vec4(mix(lit, fogColor, fog), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // Static level geometry has its sunlight worked out once when it is merged (the sun does not move), so
    // its vertices only need the fog: vertex work is done on one thread under software rendering.
    private const string BakedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        out vec4 fragColor;
        void main()
        {
            vec4 base = vertexColor * colDiffuse;
            float d = length(viewPos - vertexPosition) * fogDensity;
            float fog = clamp(1.0 - exp(-d * d), 0.0, 1.0);
            fragColor = vec4(mix(base.rgb, fogColor, fog), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly int _sunDirection, _sunColor, _ambient, _fogColor, _fogDensity, _viewPos;

    /// <param name="baked">True for the shader of merged static geometry, whose vertex colours already hold their sunlight (see <see cref="Bake"/>).</param>
    public WorldShader(bool baked = false)
    {
        Shader = Raylib.LoadShaderFromMemory(baked ? BakedVertex : Vertex, Fragment);
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        _sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused GLSL 330; raylib's default shader draws then (flat colour).</summary>
    public bool Valid { get; }

    /// <summary>Sets the lighting uniforms; directions and positions are in (mirrored) OpenGL space.</summary>
    public void Apply(Vector3 sunDirection, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, float fogDensity, Vector3 viewPos)
    {
        Raylib.SetShaderValue(Shader, _sunDirection, sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
    }

    /// <summary>The colour the lit shader gives a vertex of colour <paramref name="c"/> and normal <paramref name="n"/>, before fog.</summary>
    public static Backtrail.Engine.Rendering.Color4 Bake(Backtrail.Engine.Rendering.Color4 c, Vector3 n, in Backtrail.Engine.Rendering.LightingSettings light)
    {
        float sun = MathF.Max(Vector3.Dot(n, -light.Direction), 0f);
        float sky = 0.8f + 0.2f * n.Y;
        return new(
            c.R * (light.Ambient.R * sky + light.Color.R * sun),
            c.G * (light.Ambient.G * sky + light.Color.G * sun),
            c.B * (light.Ambient.B * sky + light.Color.B * sun),
            c.A);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
