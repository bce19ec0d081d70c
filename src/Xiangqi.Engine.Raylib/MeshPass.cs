using System.Numerics;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Draws the scene's mesh renderers in two parts: the opaque ones, which write depth, and the
/// see-through ones (a tint or vertex colours with alpha), farthest first and without writing depth.
/// The world canvases are drawn between the two, so see-through effects lying on the board stay visible.
/// </summary>
internal sealed class MeshPass(MeshDrawer drawer, TextureCache textures)
{
    private readonly Dictionary<Mesh, bool> hasVertexAlpha = new(ReferenceEqualityComparer.Instance);
    private MeshRenderer[] seeThrough = [];

    public void DrawOpaque(Host host, Vector3 eye)
    {
        var renderers = host.CurrentScene.FindObjectsOfType<MeshRenderer>().Where(r => r.Mesh is not null).ToArray();
        foreach (var r in renderers.Where(r => !IsSeeThrough(r)))
        {
            Draw(r);
        }

        seeThrough = [.. renderers.Where(IsSeeThrough).OrderByDescending(r => Vector3.DistanceSquared(eye, r.Transform.Position))];
    }

    /// <summary>The see-through meshes found by the last <see cref="DrawOpaque"/>.</summary>
    public void DrawSeeThrough()
    {
        if (seeThrough.Length == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var r in seeThrough)
        {
            Draw(r);
        }

        Rlgl.EnableDepthMask();
        seeThrough = [];
    }

    private bool IsSeeThrough(MeshRenderer r)
    {
        if (r.Material.Color.A < 255)
        {
            return true;
        }

        var mesh = r.Mesh!;
        if (!hasVertexAlpha.TryGetValue(mesh, out var alpha))
        {
            alpha = mesh.Colors?.Any(c => c.A < 255) ?? false;
            hasVertexAlpha[mesh] = alpha;
        }

        return alpha;
    }

    private void Draw(MeshRenderer r) => drawer.Draw(
        r.Mesh!, r.Transform.LocalToWorld, textures.Get(r.Material.MainTexture), UiColors.ToRaylib(r.Material.Color), r.Material.Lit);
}
