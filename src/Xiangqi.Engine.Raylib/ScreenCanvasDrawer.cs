using System.Numerics;
using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>Draws the screen canvases over the 3D view: images, texts and sliders in drawing order.</summary>
internal sealed class ScreenCanvasDrawer(TextureCache sprites, FontSet fonts)
{
    private const int CornerSegments = 12;

    public void Draw(Host host)
    {
        foreach (var canvas in host.Ui.ScreenCanvases())
        {
            var scale = canvas.ScaleFor(host.Screen);
            foreach (var o in canvas.SceneObject.SelfAndDescendants().Where(o => o.ActiveInHierarchy))
            {
                if (o.GetComponent<UIRect>() is not { } rect)
                {
                    continue;
                }

                var alpha = rect.EffectiveAlpha;
                if (alpha <= 0f)
                {
                    continue;
                }

                var area = rect.ScreenRect(host.Screen);
                foreach (var graphic in o.Components.OfType<UIGraphic>().Where(g => g.Enabled))
                {
                    switch (graphic)
                    {
                        case UIImage image:
                            DrawImage(host, image, area, scale, alpha);
                            break;
                        case UIText text:
                            DrawText(text, area, scale, alpha);
                            break;
                    }
                }

                if (o.GetComponent<UISlider>() is { Enabled: true } slider)
                {
                    DrawSlider(slider, area, alpha);
                }
            }
        }
    }

    private void DrawImage(Host host, UIImage image, RectangleF area, float scale, float alpha)
    {
        var color = UiColors.ToRaylib(UiColors.Tinted(image), alpha);
        var target = ToRectangle(area);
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
        foreach (var line in TextLayout.Lay(font, text.Text, size, area, text.Alignment))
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

        var trackHeight = MathF.Max(4f, area.Height * 0.35f);
        var track = new Rectangle(area.X, area.Y + ((area.Height - trackHeight) / 2f), area.Width, trackHeight);
        Rl.DrawRectangleRounded(track, 1f, CornerSegments, UiColors.ToRaylib(slider.TrackColor, alpha));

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
        var half = MathF.Min(area.Width, area.Height) / 2f;
        return half <= 0f ? 0f : Math.Clamp(radiusPixels / half, 0f, 1f);
    }

    private static Rectangle ToRectangle(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);
}
