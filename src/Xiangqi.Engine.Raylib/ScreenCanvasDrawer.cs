/*
 * Draws the game's screen canvases through raylib in two separate passes over the same objects.
 * MaskOpaquePanels goes first, before the 3D view, and writes only depth where solid panels will
 * lie; Draw goes after the 3D view and paints images, texts and sliders over it. Both fill the one
 * shared object list canvas by canvas and work in window pixels, multiplying canvas lengths such
 * as corner radius and font size by the canvas scale. Textures, fonts and laid-out lines come from
 * the caches handed to the constructor.
 */
using System.Numerics;
using Raylib_cs;
using Xiangqi.Engine.UI;

namespace Xiangqi.Engine.Raylib;

/// <summary>Draws the screen canvases over the 3D view: images, texts and sliders in drawing order.</summary>
internal sealed class ScreenCanvasDrawer(TextureCache sprites, FontSet fonts, TextLayoutCache layouts)
{
    private const int CornerSegments = 12;

    /// <summary>
    /// Scratch lists reused from call to call to spare an allocation each frame. Nothing here
    /// empties this one between canvases: it relies on CanvasWalk.Objects to replace its contents.
    /// </summary>
    private readonly List<SceneObject> objects = [];
    private readonly List<RectangleF> covered = [];

    public void Draw(Host host)
    {
        foreach (var canvas in host.Ui.ScreenCanvases())
        {
            var scale = canvas.ScaleFor(host.Screen);
            CanvasWalk.Objects(canvas.SceneObject, objects);
            foreach (var o in objects)
            {
                if (o.GetComponent<UIRect>() is not { } rect)
                {
                    continue;
                }

                // A fully faded object is skipped whole, its slider included.
                var alpha = rect.EffectiveAlpha;
                if (alpha <= 0f)
                {
                    continue;
                }

                var area = rect.ScreenRect(host.Screen);
                // Component order decides what overlaps within one object: a text listed after an
                // image is drawn on top of it.
                foreach (var component in o.Components)
                {
                    switch (component)
                    {
                        case UIImage { Enabled: true } image:
                            DrawImage(host, image, area, scale, alpha);
                            break;
                        case UIText { Enabled: true } text:
                            DrawText(text, area, scale, alpha);
                            break;
                    }
                }

                // Outside the loop, so a slider lies over its object's image and text wherever it
                // stands among the components.
                if (o.GetComponent<UISlider>() is { Enabled: true } slider)
                {
                    DrawSlider(slider, area, alpha);
                }
            }
        }
    }

    /// <summary>
    /// Marks in the depth buffer, before the 3D view is drawn, the parts of the screen that opaque
    /// panels will cover (each plain, fully opaque panel less its rounded corners), so the 3D view
    /// does not shade pixels that no one will see. Nothing shows of it: only depth is written.
    /// </summary>
    public void MaskOpaquePanels(Host host)
    {
        covered.Clear();
        foreach (var canvas in host.Ui.ScreenCanvases())
        {
            var scale = canvas.ScaleFor(host.Screen);
            CanvasWalk.Objects(canvas.SceneObject, objects);
            foreach (var o in objects)
            {
                // Each condition guards against a hole: behind a sprite with clear pixels, or a
                // tint or fade below full, the 3D view still shows and must be shaded.
                if (o.GetComponent<UIImage>() is { Enabled: true, Sprite: null } image && UiColors.Tinted(image).A == 255
                    && o.GetComponent<UIRect>() is { } rect && rect.EffectiveAlpha >= 1f)
                {
                    var area = rect.ScreenRect(host.Screen);
                    // The inset leaves out the rounded corners, where the 3D view shows. A 200×100
                    // panel with radius 16 at scale 1.5 is inset by 24 and masks 152×52; with an
                    // inset of 50 no height is left and it is skipped.
                    var inset = MathF.Min(image.CornerRadius * scale, MathF.Min(area.Width, area.Height) / 2f);
                    if (area.Width - (2 * inset) > 1f && area.Height - (2 * inset) > 1f)
                    {
                        covered.Add(new RectangleF(area.X + inset, area.Y + inset, area.Width - (2 * inset), area.Height - (2 * inset)));
                    }
                }
            }
        }

        if (covered.Count == 0)
        {
            return;
        }

        // Sends what is already queued, which would otherwise be drawn with colour writes off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.Begin(DrawMode.Quads);
        // Corners run top left, bottom left, bottom right, top right; the opposite winding would
        // be dropped by back-face culling.
        foreach (var r in covered)
        {
            // z = 0 is the near end of the screen pass's depth range: in front of everything 3D.
            Rlgl.Vertex3f(r.X, r.Y, 0f);
            Rlgl.Vertex3f(r.X, r.Y + r.Height, 0f);
            Rlgl.Vertex3f(r.X + r.Width, r.Y + r.Height, 0f);
            Rlgl.Vertex3f(r.X + r.Width, r.Y, 0f);
        }

        Rlgl.End();
        // The quads only reach the GPU at this flush, so it must come before the state is
        // restored; later, they would be painted in colour.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
    }

    private void DrawImage(Host host, UIImage image, RectangleF area, float scale, float alpha)
    {
        var color = UiColors.ToRaylib(UiColors.Tinted(image), alpha);
        var target = ToRectangle(area);
        // A sprite is stretched over the whole area, without rounding or outline. If its texture
        // cannot be loaded, the plain rectangle below stands in.
        if (image.Sprite is { } sprite && sprites.Get(host.Resources.LoadTexture(sprite.TexturePath)) is { } texture)
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            Rl.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, color);
            return;
        }

        var roundness = Roundness(image.CornerRadius * scale, area);
        Rl.DrawRectangleRounded(target, roundness, CornerSegments, color);
        if (image.Outline is { } outline)
        {
            Rl.DrawRectangleRoundedLinesEx(target, roundness, CornerSegments, MathF.Max(1f, 2f * scale), UiColors.ToRaylib(outline, alpha));
        }
    }

    private void DrawText(UIText text, RectangleF area, float scale, float alpha)
    {
        if (string.IsNullOrEmpty(text.Text))
        {
            return;
        }

        var font = fonts.For(text.Bold);
        var size = text.FontSize * scale;
        var spacing = TextLayout.Spacing(size);
        var color = UiColors.ToRaylib(UiColors.Tinted(text), alpha);
        var shadowOffset = new Vector2(MathF.Max(1f, 2f * scale));
        // The key holds the size and area in pixels, so a resized window lays the text out again,
        // while a change of colour or fade does not.
        foreach (var line in layouts.Lines(text, new TextLayoutKey(text.Text, text.Bold, size, area, text.Alignment)))
        {
            if (text.Shadow is { } shadow)
            {
                Rl.DrawTextEx(font, line.Text, line.Position + shadowOffset, size, spacing, UiColors.ToRaylib(shadow, alpha));
            }

            Rl.DrawTextEx(font, line.Text, line.Position, size, spacing, color);
        }
    }

    /// <summary>A slider as a rounded track, the filled part up to the value, and a round knob.</summary>
    private static void DrawSlider(UISlider slider, RectangleF area, float alpha)
    {
        if (!slider.Interactable)
        {
            alpha *= 0.6f;
        }

        // An area 40 high gives a track 14 high, centred 13 below its top.
        var trackHeight = MathF.Max(4f, area.Height * 0.35f);
        var track = new Rectangle(area.X, area.Y + ((area.Height - trackHeight) / 2f), area.Width, trackHeight);
        Rl.DrawRectangleRounded(track, 1f, CornerSegments, UiColors.ToRaylib(slider.TrackColor, alpha));

        // The knob's centre marks the value: at 0.25, an area 200 wide starting at 100 puts it at
        // 150. At either end the knob overhangs the track by its radius.
        var knobX = area.X + (area.Width * slider.Normalized);
        var fill = track with { Width = knobX - area.X };
        if (fill.Width > 0.5f)
        {
            Rl.DrawRectangleRounded(fill, 1f, CornerSegments, UiColors.ToRaylib(slider.FillColor, alpha));
        }

        if (slider.KnobColor.A == 0)
        {
            // A slider without a knob is a plain bar, such as a progress bar.
            return;
        }

        var knobCentre = new Vector2(knobX, area.Y + (area.Height / 2f));
        var knobRadius = MathF.Max(5f, area.Height * 0.5f);
        Rl.DrawCircleV(knobCentre + new Vector2(0f, 1.5f), knobRadius, UiColors.ToRaylib(new Color(0, 0, 0, 90), alpha));
        Rl.DrawCircleV(knobCentre, knobRadius, UiColors.ToRaylib(slider.KnobColor, alpha));
    }

    /// <summary>Raylib's roundness: the corner radius as a share of half the shorter side.</summary>
    private static float Roundness(float radiusPixels, RectangleF area)
    {
        // 24 pixels on a 200×100 area gives 24 / 50 = 0.48; 50 or more gives 1, fully round ends.
        // An area without width or height returns 0 rather than dividing by zero.
        var half = MathF.Min(area.Width, area.Height) / 2f;
        return half <= 0f ? 0f : Math.Clamp(radiusPixels / half, 0f, 1f);
    }

    private static Rectangle ToRectangle(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);
}
