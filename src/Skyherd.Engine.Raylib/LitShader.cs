using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Skyherd.Engine.Raylib;

/// <summary>
/// The shader of every mesh: per-vertex colours lit by one directional light with a wrapped diffuse term (so the
/// night side of the planet stays readable) plus ambient light, and an emissive mix for glowing translucent
/// shapes such as the beam. Vertices arrive already in world space; the model matrix is the identity.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float emissive;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            // Wrapped diffuse: full light facing the sun, a little still at the terminator and beyond.
            float d = clamp((dot(n, -lightDir) + 0.25) / 1.25, 0.0, 1.0);
            vec3 lit = fragColor.rgb * (ambient + lightColor * d);
            finalColor = vec4(mix(lit, fragColor.rgb, emissive), fragColor.a);
        }
        """;

    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _emissive;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        _lightDir = GetShaderLocation(Shader, "lightDir");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambient = GetShaderLocation(Shader, "ambient");
        _emissive = GetShaderLocation(Shader, "emissive");
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    public Material Material;

    /// <summary>Sets the light for the next draws; <paramref name="direction"/> is where the light travels, in raylib space.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        SetShaderValue(Shader, _lightDir, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    public void SetEmissive(float amount) => SetShaderValue(Shader, _emissive, amount, ShaderUniformDataType.Float);

    public void Dispose()
    {
        // The default material owns the shader once assigned; unloading the material releases both.
        UnloadMaterial(Material);
    }
}
