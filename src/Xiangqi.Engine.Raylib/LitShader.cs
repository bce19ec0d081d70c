using System.Numerics;
using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// The shader of the 3D pass: one directional light with ambient, Lambert diffuse and a little
/// specular, times texture, tint and vertex colour. Surfaces are lit on whichever side faces the
/// viewer, because the z mirror turns triangle winding over and meshes are drawn without culling.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 viewPosition;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (lit < 0.5)
            {
                finalColor = base;
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 toView = normalize(viewPosition - fragPosition);
            if (dot(n, toView) < 0.0) n = -n;
            vec3 toLight = normalize(-lightDirection);
            float diffuse = max(dot(n, toLight), 0.0);
            float specular = pow(max(dot(n, normalize(toLight + toView)), 0.0), 24.0) * 0.15;
            vec3 shade = vec3(ambient) + (1.0 - ambient) * diffuse * lightColor;
            finalColor = vec4(base.rgb * shade + specular * lightColor, base.a);
        }
        """;

    private readonly int lightDirectionLocation;
    private readonly int lightColorLocation;
    private readonly int ambientLocation;
    private readonly int viewPositionLocation;
    private readonly int litLocation;

    public LitShader(Log log)
    {
        Shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Rl.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Write("The lighting shader could not be compiled; the scene is drawn unlit.");
        }

        lightDirectionLocation = Rl.GetShaderLocation(Shader, "lightDirection");
        lightColorLocation = Rl.GetShaderLocation(Shader, "lightColor");
        ambientLocation = Rl.GetShaderLocation(Shader, "ambient");
        viewPositionLocation = Rl.GetShaderLocation(Shader, "viewPosition");
        litLocation = Rl.GetShaderLocation(Shader, "lit");
    }

    public Shader Shader { get; }

    /// <summary>Sets the light of this frame, all vectors in raylib's frame.</summary>
    public void SetLight(Vector3 direction, Color color, float ambient, Vector3 viewPosition)
    {
        Rl.SetShaderValue(Shader, lightDirectionLocation, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, lightColorLocation, new Vector3(color.R, color.G, color.B) / 255f, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, ambientLocation, Math.Clamp(ambient, 0f, 1f), ShaderUniformDataType.Float);
        Rl.SetShaderValue(Shader, viewPositionLocation, viewPosition, ShaderUniformDataType.Vec3);
    }

    public void SetLit(bool lit) =>
        Rl.SetShaderValue(Shader, litLocation, lit ? 1f : 0f, ShaderUniformDataType.Float);

    public void Dispose() => Rl.UnloadShader(Shader);
}
