using System.Numerics;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Draws the scene's mesh renderers in two parts: the opaque ones, which write depth, nearest
/// first so that the depth test spares the shading of what they hide (the table under the board);
/// and the see-through ones (a tint or vertex colours with alpha), farthest first and without
/// writing depth. The world canvases are drawn between the two, so see-through effects lying on the
/// board stay visible. Meshes out of view are not drawn.
/// </summary>
internal sealed class MeshPass(MeshDrawer drawer, TextureCache textures)
{
    private readonly Dictionary<Mesh, bool> hasVertexAlpha = new(ReferenceEqualityComparer.Instance);
    private readonly List<Placed> opaque = [];
    private readonly List<Placed> seeThrough = [];

    public void DrawOpaque(Host host, Vector3 eye)
    {
        opaque.Clear();
        seeThrough.Clear();
        var view = drawer.View;
        foreach (var r in host.CurrentScene.FindObjectsOfType<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh)
            {
                continue;
            }

            var world = r.Transform.LocalToWorld;
            if (!view.MayShow(mesh.BoundsMin, mesh.BoundsMax, world))
            {
                continue;
            }

            var placed = new Placed(r, world, Vector3.DistanceSquared(eye, world.Translation));
            (IsSeeThrough(r) ? seeThrough : opaque).Add(placed);
        }

        opaque.Sort(static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared));
        foreach (var p in opaque)
        {
            Draw(p);
        }

        drawer.StopCulling();
    }

    /// <summary>The see-through meshes found by the last <see cref="DrawOpaque"/>.</summary>
    public void DrawSeeThrough()
    {
        if (seeThrough.Count == 0)
        {
            return;
        }

        seeThrough.Sort(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var p in seeThrough)
        {
            Draw(p);
        }

        drawer.StopCulling();
        Rlgl.EnableDepthMask();
        seeThrough.Clear();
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

    private void Draw(Placed p) => drawer.Draw(
        p.Renderer.Mesh!, p.World, textures.Get(p.Renderer.Material.MainTexture), UiColors.ToRaylib(p.Renderer.Material.Color), p.Renderer.Material.Lit);

    private readonly record struct Placed(MeshRenderer Renderer, Matrix4x4 World, float DistanceSquared);
}
