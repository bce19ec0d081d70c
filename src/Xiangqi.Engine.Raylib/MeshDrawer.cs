using System.Numerics;
using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Draws engine meshes with an engine world matrix through the lit shader. Each draw goes straight to
/// the mesh's vertex array with the few uniforms that change between meshes; the shader stays bound
/// from one mesh to the next and the tint is only sent when it changes. (Raylib's own mesh
/// drawing binds and unbinds the shader and sends every matrix on every draw, which a software
/// OpenGL pays for dearly.) Like raylib's, a draw goes out at once: what sits in raylib's batch is
/// drawn when the batch is flushed. Closed meshes are drawn without their far faces; under a
/// software renderer the draws are handed on in parts as they are sent.
/// </summary>
internal sealed class MeshDrawer : IDisposable
{
    // Raylib's RL_CULL_FACE_FRONT and RL_CULL_FACE_BACK.
    private const int CullFront = 0;
    private const int CullBack = 1;

    // Under a software renderer the frame goes to the rasteriser in parts of about this many draws.
    private const int DrawsPerFlush = 64;

    private readonly MeshCache meshes = new();
    private readonly LitShader shader;
    private readonly bool flushAhead;
    private Matrix4x4 viewProjection = Matrix4x4.Identity;
    private Vector4? sentTint;
    private Culling culling = Culling.None;
    private int drawsSinceFlush;

    /// <param name="shader">The lit shader every mesh is drawn with.</param>
    /// <param name="flushAhead">Whether to hand each part of the frame to the renderer as soon as it is sent (<see cref="GlRenderer.Flush"/>).</param>
    public MeshDrawer(LitShader shader, bool flushAhead)
    {
        this.shader = shader;
        this.flushAhead = flushAhead;
    }

    /// <summary>
    /// Takes raylib's current view and projection (set by <c>BeginMode3D</c>) for the draws that follow.
    /// </summary>
    public void BeginPass()
    {
        // The 3D pass begins with culling off.
        culling = Culling.None;
        viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        View = new ViewVolume(viewProjection);
    }

    /// <summary>What the camera of this pass can see.</summary>
    public ViewVolume View { get; private set; }

    /// <summary>Draws <paramref name="mesh"/> placed by an engine local-to-world matrix.</summary>
    public unsafe void Draw(Mesh mesh, Matrix4x4 engineLocalToWorld, Texture2D? texture, RaylibColor tint, bool lit)
    {
        if (mesh.Indices.Length == 0)
        {
            return;
        }

        var (gpu, closed) = meshes.Get(mesh);
        Rlgl.EnableShader(shader.Shader.Id);
        var model = FrameConversion.ModelMatrix(engineLocalToWorld);
        SetCulling(closed ? (engineLocalToWorld.GetDeterminant() > 0 ? Culling.Front : Culling.Back) : Culling.None);
        Matrix4x4.Invert(model, out var inverse);
        shader.SetTransform(viewProjection * model, model, Matrix4x4.Transpose(inverse));

        var colour = new Vector4(tint.R, tint.G, tint.B, tint.A) / 255f;
        if (sentTint != colour)
        {
            shader.SetTint(colour);
            sentTint = colour;
        }

        shader.SetLit(lit);
        // Not remembered between draws: a flush of raylib's batch in between binds textures of its own.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture((texture ?? TextureCache.White).Id);

        if (!Rlgl.EnableVertexArray(gpu.VaoId))
        {
            return;
        }

        if (gpu.Indices != null)
        {
            Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, gpu.VertexCount);
        }

        if (++drawsSinceFlush >= DrawsPerFlush)
        {
            FlushAhead();
        }
    }

    /// <summary>Hands the draws sent so far to a software renderer, so it rasterises them while the rest of the frame is sent.</summary>
    public void FlushAhead()
    {
        drawsSinceFlush = 0;
        if (flushAhead)
        {
            GlRenderer.Flush();
        }
    }

    /// <summary>Draws both sides of what follows, as raylib's own drawing expects.</summary>
    public void StopCulling() => SetCulling(Culling.None);

    /// <summary>Leaves the GL state as raylib's own drawing expects it after a run of draws.</summary>
    public void EndDraws()
    {
        StopCulling();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Closed meshes are drawn without the faces turned away from the viewer. The z mirror turns the
    /// winding over, so in raylib's frame an outward face is wound clockwise, a "back" face to
    /// OpenGL: what faces away is OpenGL's front. A matrix that mirrors the mesh once more turns it back.
    /// </summary>
    private void SetCulling(Culling wanted)
    {
        if (wanted == culling)
        {
            return;
        }

        if (wanted == Culling.None)
        {
            Rlgl.DisableBackfaceCulling();
            // Raylib's 2D drawing, once culling is back on, expects the back faces culled.
            Rlgl.SetCullFace(CullBack);
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(wanted == Culling.Front ? CullFront : CullBack);
        }

        culling = wanted;
    }

    /// <summary>Called once a frame, after drawing.</summary>
    public void EndFrame() => meshes.EndFrame();

    public void Dispose() => meshes.Dispose();

    private enum Culling
    {
        None,
        Front,
        Back,
    }
}
