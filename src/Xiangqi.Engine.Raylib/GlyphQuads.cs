using System.Numerics;
using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>Draws laid-out text as textured quads in 3D, one per glyph, from the font's atlas.</summary>
internal static class GlyphQuads
{
    /// <param name="font">The font whose atlas holds the glyphs.</param>
    /// <param name="lines">Lines laid out in text space (x right, y down).</param>
    /// <param name="fontSize">Height of a line in text-space units.</param>
    /// <param name="offset">Shift of every glyph in text space (for a shadow).</param>
    /// <param name="textToWorld">Text space to the engine's world.</param>
    /// <param name="color">Colour of the glyphs.</param>
    public static unsafe void Draw(Font font, IReadOnlyList<TextLine> lines, float fontSize, Vector2 offset, Matrix4x4 textToWorld, RaylibColor color)
    {
        var scale = fontSize / font.BaseSize;
        var spacing = TextLayout.Spacing(fontSize);
        var padding = font.GlyphPadding;
        var atlas = new Vector2(font.Texture.Width, font.Texture.Height);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var line in lines)
        {
            var pen = line.Position + offset;
            foreach (var rune in line.Text.EnumerateRunes())
            {
                var index = Rl.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[index];
                var source = font.Recs[index];
                if (rune.Value != ' ' && source.Width > 0)
                {
                    var topLeft = pen + (new Vector2(glyph.OffsetX - padding, glyph.OffsetY - padding) * scale);
                    var size = new Vector2(source.Width + (2 * padding), source.Height + (2 * padding)) * scale;
                    var uvMin = new Vector2(source.X - padding, source.Y - padding) / atlas;
                    var uvMax = new Vector2(source.X + source.Width + padding, source.Y + source.Height + padding) / atlas;
                    Quad(topLeft, size, uvMin, uvMax, textToWorld, color);
                }

                pen.X += (glyph.AdvanceX == 0 ? source.Width : glyph.AdvanceX) * scale + spacing;
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Quad(Vector2 topLeft, Vector2 size, Vector2 uvMin, Vector2 uvMax, Matrix4x4 toWorld, RaylibColor color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Corner(topLeft, uvMin, toWorld);
        Corner(topLeft + new Vector2(0, size.Y), new Vector2(uvMin.X, uvMax.Y), toWorld);
        Corner(topLeft + size, uvMax, toWorld);
        Corner(topLeft + new Vector2(size.X, 0), new Vector2(uvMax.X, uvMin.Y), toWorld);
    }

    private static void Corner(Vector2 textPoint, Vector2 uv, Matrix4x4 toWorld)
    {
        var world = FrameConversion.ToRaylib(Vector3.Transform(new Vector3(textPoint, 0f), toWorld));
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(world.X, world.Y, world.Z);
    }
}
