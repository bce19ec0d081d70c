using System.Numerics;
using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>Draws engine meshes with an engine world matrix through the lit shader.</summary>
internal sealed class MeshDrawer : IDisposable
{
    private readonly MeshCache meshes = new();
    private readonly LitShader shader;
    private RaylibMaterial material;

    public MeshDrawer(LitShader shader)
    {
        this.shader = shader;
        material = Rl.LoadMaterialDefault();
        material.Shader = shader.Shader;
    }

    /// <summary>Draws <paramref name="mesh"/> placed by an engine local-to-world matrix.</summary>
    public unsafe void Draw(Mesh mesh, Matrix4x4 engineLocalToWorld, Texture2D? texture, RaylibColor tint, bool lit)
    {
        if (mesh.Indices.Length == 0)
        {
            return;
        }

        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? TextureCache.White;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        shader.SetLit(lit);
        Rl.DrawMesh(meshes.Get(mesh), material, FrameConversion.ModelMatrix(engineLocalToWorld));
    }

    /// <summary>Called once a frame, after drawing.</summary>
    public void EndFrame() => meshes.EndFrame();

    public unsafe void Dispose()
    {
        meshes.Dispose();
        // The maps only: the shader and textures belong to their own owners.
        Rl.MemFree(material.Maps);
        material.Maps = null;
    }
}
