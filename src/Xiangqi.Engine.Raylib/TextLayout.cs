using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Xiangqi.Engine.UI;

namespace Xiangqi.Engine.Raylib;

/// <summary>A line of text and the top-left corner it is drawn at.</summary>
internal readonly record struct TextLine(string Text, Vector2 Position);

/// <summary>
/// Lays text out in a rectangle (x right, y down): lines broken at '\n' and wherever a line would run
/// past the rectangle's width, aligned as the text asks.
/// </summary>
internal static class TextLayout
{
    private const float LineHeightFactor = 1.2f;

    /// <summary>Space between characters, as a share of the font size.</summary>
    public static float Spacing(float fontSize) => fontSize * 0.02f;

    public static List<TextLine> Lay(Font font, string text, float fontSize, RectangleF rect, TextAlignment alignment)
    {
        var spacing = Spacing(fontSize);
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            lines.AddRange(Wrap(font, paragraph, fontSize, spacing, rect.Width));
        }

        var lineHeight = fontSize * LineHeightFactor;
        var blockHeight = lines.Count * lineHeight;
        var top = alignment is TextAlignment.TopLeft or TextAlignment.Top
            ? rect.Y
            : rect.Y + ((rect.Height - blockHeight) / 2f);
        var laid = new List<TextLine>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var width = Rl.MeasureTextEx(font, lines[i], fontSize, spacing).X;
            var x = alignment switch
            {
                TextAlignment.TopLeft or TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.X + rect.Width - width,
                _ => rect.X + ((rect.Width - width) / 2f),
            };
            var y = top + (i * lineHeight) + ((lineHeight - fontSize) / 2f);
            laid.Add(new TextLine(lines[i], new Vector2(x, y)));
        }

        return laid;
    }

    /// <summary>Breaks a paragraph between characters (Chinese has no spaces to break at) so each line fits.</summary>
    private static IEnumerable<string> Wrap(Font font, string paragraph, float fontSize, float spacing, float maxWidth)
    {
        if (maxWidth <= 0 || Rl.MeasureTextEx(font, paragraph, fontSize, spacing).X <= maxWidth)
        {
            yield return paragraph;
            yield break;
        }

        var line = new StringBuilder();
        var elements = StringInfo.GetTextElementEnumerator(paragraph);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            var candidate = line + element;
            if (line.Length > 0 && Rl.MeasureTextEx(font, candidate, fontSize, spacing).X > maxWidth)
            {
                yield return line.ToString();
                line.Clear();
            }

            line.Append(element);
        }

        if (line.Length > 0)
        {
            yield return line.ToString();
        }
    }
}
