using System.Numerics;
using Raylib_cs;
using Xiangqi.Engine.UI;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Draws the world canvases in the 3D pass. Flat images and texts are quads in their element's plane,
/// lifted a little toward the viewer side and drawn without writing depth, so later elements cover
/// earlier ones as on a screen and nothing flickers against the board beneath. Discs are cylinders
/// standing on the plane, with a soft contact shadow under them.
/// The opaque discs of a canvas are drawn first, writing depth; the flat elements (and any disc that
/// is fading) follow in their order. A flat element never writes depth, so a disc covers it the same
/// whether it is drawn before or after, and the two groups need a single change of depth state
/// between them instead of two for every element. Elements that would come out fully transparent
/// (the cells' click areas) are not drawn at all.
/// </summary>
internal sealed class WorldCanvasDrawer(MeshDrawer meshes, TextureCache sprites, FontSet fonts, TextLayoutCache layouts, Texture2D contactShadow)
{
    // Flat elements float above their plane by this many steps of a 24-bit depth buffer at their
    // distance: clear of the board beneath, far too little to see.
    private const float LiftInDepthSteps = 12f;
    private const float DepthSteps = 1 << 24;
    private const float ShadowSpread = 1.3f;
    private const float ShadowOpacity = 0.55f;

    private readonly List<SceneObject> objects = [];
    private readonly List<UIGraphic> graphics = [];
    private readonly List<DiscDraw> discs = [];
    private bool textQueued;

    public void Draw(Host host, Camera camera, Vector3 lightDirection)
    {
        foreach (var canvas in host.Ui.WorldCanvases())
        {
            var lift = Lift(Vector3.Distance(camera.Transform.Position, canvas.Transform.Position), camera.Near);
            CanvasWalk.Graphics(canvas.SceneObject, objects, graphics);

            DrawOpaqueDiscs(host, lift);

            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            textQueued = false;
            foreach (var graphic in graphics)
            {
                if (Placed(graphic, lift) is not { } placed)
                {
                    continue;
                }

                var (placement, alpha) = placed;
                switch (graphic)
                {
                    case UIImage { DiscThickness: > 0f } disc:
                        DrawShadow(disc, placement, alpha, lightDirection);
                        if (!IsOpaque(disc, alpha))
                        {
                            BeforeMesh();
                            Rlgl.EnableDepthMask();
                            DrawDiscBody(host, disc, placement, alpha);
                            Rlgl.DisableDepthMask();
                        }

                        break;
                    case UIImage image:
                        DrawFlat(host, image, placement, alpha);
                        break;
                    case UIText text:
                        DrawText(text, placement, alpha);
                        break;
                }
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// The opaque discs of the canvas: all their sides, which share one texture, then their tops by
    /// texture, so the texture changes a few times instead of twice for every disc.
    /// </summary>
    private void DrawOpaqueDiscs(Host host, float lift)
    {
        discs.Clear();
        foreach (var graphic in graphics)
        {
            if (graphic is UIImage { DiscThickness: > 0f } disc && Placed(disc, lift) is { } at && IsOpaque(disc, at.Alpha))
            {
                var body = at.Placement.Sized(disc.DiscThickness);
                var tint = UiColors.ToRaylib(UiColors.Tinted(disc), at.Alpha);
                var top = disc.Sprite is { } sprite ? sprites.Get(host.Resources.LoadTexture(sprite.TexturePath)) : null;
                var side = disc.DiscSideTexture is { } sidePath ? sprites.Get(host.Resources.LoadTexture(sidePath)) : null;
                var sideTint = side is null ? UiColors.ToRaylib(UiColors.Scale(UiColors.Tinted(disc), 0.8f), at.Alpha) : tint;
                discs.Add(new DiscDraw(body, top, tint, side, sideTint));
            }
        }

        discs.Sort(static (a, b) => (a.Side?.Id ?? 0).CompareTo(b.Side?.Id ?? 0));
        foreach (var d in discs)
        {
            meshes.Draw(CanvasShapes.DiscSide, d.Body, d.Side, d.SideTint, lit: true);
        }

        discs.Sort(static (a, b) => (a.Top?.Id ?? 0).CompareTo(b.Top?.Id ?? 0));
        foreach (var d in discs)
        {
            meshes.Draw(CanvasShapes.DiscTop, d.Body, d.Top, d.Tint, lit: true);
        }
    }

    /// <summary>Where a graphic lies and how opaque it is, or none when it shows nothing.</summary>
    private static (Placement Placement, float Alpha)? Placed(UIGraphic graphic, float lift)
    {
        if (graphic.Rect is not { } rect)
        {
            return null;
        }

        var alpha = rect.EffectiveAlpha;
        return alpha <= 0f ? null : (new Placement(graphic.Transform.LocalToWorld, rect.Size, lift), alpha);
    }

    /// <summary>Whether the disc comes out fully opaque: a greyed (not interactable) button is drawn see-through.</summary>
    private static bool IsOpaque(UIImage disc, float alpha) => alpha >= 1f && UiColors.Tinted(disc).A == 255;

    /// <summary>Glyphs wait in raylib's batch; they go out before a mesh is drawn over them.</summary>
    private void BeforeMesh()
    {
        if (textQueued)
        {
            Rlgl.DrawRenderBatchActive();
            textQueued = false;
        }
    }

    /// <summary>A perspective depth buffer's step at distance d is about d² / (near · steps).</summary>
    private static float Lift(float distance, float near) =>
        MathF.Max(0.01f, MathF.Min(LiftInDepthSteps * distance * distance / (MathF.Max(near, 1e-3f) * DepthSteps), distance * 0.01f));

    private void DrawFlat(Host host, UIImage image, Placement at, float alpha)
    {
        var tint = UiColors.ToRaylib(UiColors.Tinted(image), alpha);
        if (tint.A == 0)
        {
            return;
        }

        var texture = image.Sprite is { } sprite ? sprites.Get(host.Resources.LoadTexture(sprite.TexturePath)) : null;
        BeforeMesh();
        meshes.Draw(CanvasShapes.Quad, at.Lifted(at.Sized(1f)), texture, tint, lit: true);
    }

    private void DrawShadow(UIImage disc, Placement at, float alpha, Vector3 lightDirection)
    {
        var shadow = Matrix4x4.CreateScale(ShadowSpread, ShadowSpread, 1f)
            * Matrix4x4.CreateTranslation(ShadowOffset(at, disc.DiscThickness, lightDirection))
            * at.Sized(1f);
        BeforeMesh();
        meshes.Draw(CanvasShapes.Quad, at.Lifted(shadow), contactShadow, new RaylibColor(0, 0, 0, (int)(255 * ShadowOpacity * alpha)), lit: false);
    }

    private void DrawDiscBody(Host host, UIImage disc, Placement at, float alpha)
    {
        var tint = UiColors.ToRaylib(UiColors.Tinted(disc), alpha);
        var top = disc.Sprite is { } sprite ? sprites.Get(host.Resources.LoadTexture(sprite.TexturePath)) : null;
        var side = disc.DiscSideTexture is { } sidePath ? sprites.Get(host.Resources.LoadTexture(sidePath)) : null;
        var sideTint = side is null ? UiColors.ToRaylib(UiColors.Scale(UiColors.Tinted(disc), 0.8f), alpha) : tint;
        var body = at.Sized(disc.DiscThickness);
        meshes.Draw(CanvasShapes.DiscSide, body, side, sideTint, lit: true);
        meshes.Draw(CanvasShapes.DiscTop, body, top, tint, lit: true);
    }

    /// <summary>The shadow slides away from the light, by how far the light travels sideways over the disc's height.</summary>
    private static Vector3 ShadowOffset(Placement at, float thickness, Vector3 lightDirection)
    {
        Matrix4x4.Invert(at.LocalToWorld, out var toLocal);
        var local = Vector3.Normalize(Vector3.TransformNormal(lightDirection, toLocal));
        if (MathF.Abs(local.Z) < 0.2f)
        {
            return Vector3.Zero;
        }

        // In the unit square the shadow quad is drawn in, before it is scaled to the element's size.
        var sideways = new Vector2(local.X, local.Y) * (thickness / MathF.Abs(local.Z));
        return new Vector3(sideways.X / MathF.Max(at.Size.X, 1e-6f), sideways.Y / MathF.Max(at.Size.Y, 1e-6f), 0f);
    }

    private void DrawText(UIText text, Placement at, float alpha)
    {
        if (string.IsNullOrEmpty(text.Text))
        {
            return;
        }

        var font = fonts.For(text.Bold);
        var color = UiColors.ToRaylib(UiColors.Tinted(text), alpha);
        // Text space: x right and y down from the element's top-left corner, in its local units.
        var area = new RectangleF(0, 0, at.Size.X, at.Size.Y);
        var toWorld = Matrix4x4.CreateScale(1f, -1f, 1f)
            * Matrix4x4.CreateTranslation(-at.Size.X / 2f, at.Size.Y / 2f, 0f)
            * at.Lifted(at.LocalToWorld);
        var lines = layouts.Lines(text, new TextLayoutKey(text.Text, text.Bold, text.FontSize, area, text.Alignment));
        if (text.Shadow is { } shadow)
        {
            var offset = new Vector2(text.FontSize * 0.06f);
            GlyphQuads.Draw(font, lines, text.FontSize, offset, toWorld, UiColors.ToRaylib(shadow, alpha));
        }

        GlyphQuads.Draw(font, lines, text.FontSize, Vector2.Zero, toWorld, color);
        textQueued = true;
    }

    private readonly record struct DiscDraw(Matrix4x4 Body, Texture2D? Top, RaylibColor Tint, Texture2D? Side, RaylibColor SideTint);

    /// <summary>Where an element lies: its local-to-world matrix, its size, and how far flat parts are lifted.</summary>
    private readonly record struct Placement(Matrix4x4 LocalToWorld, Vector2 Size, float Lift)
    {
        /// <summary>The unit shapes scaled to the element's size (and <paramref name="depth"/> along −z).</summary>
        public Matrix4x4 Sized(float depth) => Matrix4x4.CreateScale(Size.X, Size.Y, depth) * LocalToWorld;

        /// <summary>A world matrix moved toward the viewer side of the plane by the lift.</summary>
        public Matrix4x4 Lifted(Matrix4x4 world)
        {
            var towardViewer = Vector3.TransformNormal(-Vector3.UnitZ, LocalToWorld);
            var length = towardViewer.Length();
            return length < 1e-9f ? world : world * Matrix4x4.CreateTranslation(towardViewer / length * Lift);
        }
    }
}
