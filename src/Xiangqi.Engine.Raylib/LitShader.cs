/*
 * Compiles a GLSL program once, looks up its uniforms by name and then feeds them at three rates:
 * the light through SetLight, the matrices and tint for a draw, and the lit switch only when it
 * changes. Uniform values stay in the GL program until overwritten, so a draw uses whatever was
 * set last. SetLight goes through raylib's SetShaderValue, while the other setters go through rlgl
 * and write to whichever program is bound. Positions, normals and light vectors must share
 * raylib's mirrored frame, since the fragment stage combines them directly.
 */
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
    /// <summary>
    /// The vertex attribute names, mvp, matModel, matNormal and colDiffuse are raylib's default
    /// names. The normal is given w = 0 so that a translation in matNormal cannot shift it.
    /// </summary>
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

    /// <summary>
    /// Unlit fragments return before the normal is used. Interpolation shortens normals, hence the
    /// normalize. With ambient 0.4, diffuse 0.5 and white light, shade is 0.4 + 0.6 · 0.5 = 0.7; a
    /// surface facing the light reaches 1 at any ambient. Specular is added after the tint, so
    /// highlights take the light's colour, at most 0.15 of it.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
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
            float diffuse = max(dot(n, toLight), 0.0);
            // x^24 as x^16 · x^8: a few products instead of a power, the same value.
            float h = max(dot(n, normalize(toLight + toView)), 0.0);
            float h2 = h * h;
            float h4 = h2 * h2;
            float h8 = h4 * h4;
            float specular = h8 * h8 * h8 * 0.15;
            vec3 shade = vec3(ambient) + (1.0 - ambient) * diffuse * lightColor;
            finalColor = vec4(base.rgb * shade + specular * lightColor, base.a);
        }
        """;

    private readonly int toLightLocation;
    private readonly int lightColorLocation;
    private readonly int ambientLocation;
    private readonly int viewPositionLocation;
    private readonly int litLocation;
    private readonly int mvpLocation;
    private readonly int modelLocation;
    private readonly int normalLocation;
    private readonly int tintLocation;
    /// <summary>
    /// The last value sent for "lit"; null until the first SetLit, so that call always reaches the
    /// GPU.
    /// </summary>
    private bool? sentLit;

    public LitShader(Log log)
    {
        Shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        // On a compile failure raylib hands back its default shader, which passes as valid, so the
        // id has to be compared too.
        if (!Rl.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Write("The lighting shader could not be compiled; the scene is drawn unlit.");
        }

        // These strings must match the GLSL declarations. A name the program lacks gives −1, and
        // writes to that location are ignored, so the setters still work on the fallback shader.
        toLightLocation = Rl.GetShaderLocation(Shader, "toLight");
        lightColorLocation = Rl.GetShaderLocation(Shader, "lightColor");
        ambientLocation = Rl.GetShaderLocation(Shader, "ambient");
        viewPositionLocation = Rl.GetShaderLocation(Shader, "viewPosition");
        litLocation = Rl.GetShaderLocation(Shader, "lit");
        mvpLocation = Rl.GetShaderLocation(Shader, "mvp");
        modelLocation = Rl.GetShaderLocation(Shader, "matModel");
        normalLocation = Rl.GetShaderLocation(Shader, "matNormal");
        tintLocation = Rl.GetShaderLocation(Shader, "colDiffuse");
    }

    public Shader Shader { get; }

    /// <summary>Sets the light of this frame, all vectors in raylib's frame.</summary>
    public void SetLight(Vector3 direction, Color color, float ambient, Vector3 viewPosition)
    {
        // The direction is the way the light travels, and the shader wants the way towards it: (0,
        // −2, 0) becomes (0, 1, 0). A zero vector would give NaN.
        Rl.SetShaderValue(Shader, toLightLocation, -Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, lightColorLocation, new Vector3(color.R, color.G, color.B) / 255f, ShaderUniformDataType.Vec3);
        // Above 1, the factor 1 − ambient would turn negative and lit sides would darken.
        Rl.SetShaderValue(Shader, ambientLocation, Math.Clamp(ambient, 0f, 1f), ShaderUniformDataType.Float);
        Rl.SetShaderValue(Shader, viewPositionLocation, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>The matrices of one draw, in raylib's convention; the shader must be bound.</summary>
    public void SetTransform(Matrix4x4 modelViewProjection, Matrix4x4 model, Matrix4x4 normal)
    {
        Rlgl.SetUniformMatrix(mvpLocation, modelViewProjection);
        Rlgl.SetUniformMatrix(modelLocation, model);
        Rlgl.SetUniformMatrix(normalLocation, normal);
    }

    /// <summary>The tint (0 to 1 a channel) of the next draws; the shader must be bound.</summary>
    public unsafe void SetTint(Vector4 tint) => Rlgl.SetUniform(tintLocation, &tint, (int)ShaderUniformDataType.Vec4, 1);

    /// <summary>Whether the next draws are lit; the shader must be bound.</summary>
    public unsafe void SetLit(bool lit)
    {
        // Skipping is sound only while nothing else writes this uniform.
        if (sentLit == lit)
        {
            return;
        }

        var value = lit ? 1f : 0f;
        Rlgl.SetUniform(litLocation, &value, (int)ShaderUniformDataType.Float, 1);
        sentLit = lit;
    }

    /// <summary>
    /// Needs the GL context, so it must run before the window closes.
    /// </summary>
    public void Dispose() => Rl.UnloadShader(Shader);
}
