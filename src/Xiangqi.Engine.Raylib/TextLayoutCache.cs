using System.Runtime.CompilerServices;
using Xiangqi.Engine.UI;

namespace Xiangqi.Engine.Raylib;

/// <summary>What a text is laid out from: a change in any of these lays it out anew.</summary>
internal readonly record struct TextLayoutKey(string Text, bool Bold, float FontSize, RectangleF Area, TextAlignment Alignment);

/// <summary>
/// The laid-out lines of each text element, kept from frame to frame and laid out again only when
/// the text, its font, size, area or alignment changes (a label that counts points, a resized
/// window). Measuring glyphs is the costly part of drawing a text; most texts never change. An
/// element that is gone takes its entry with it.
/// </summary>
internal sealed class TextLayoutCache(Func<TextLayoutKey, IReadOnlyList<TextLine>> lay)
{
    private readonly ConditionalWeakTable<UIText, Entry> entries = [];

    public IReadOnlyList<TextLine> Lines(UIText element, TextLayoutKey key)
    {
        var entry = entries.GetOrCreateValue(element);
        if (entry.Lines is null || entry.Key != key)
        {
            entry.Key = key;
            entry.Lines = lay(key);
        }

        return entry.Lines;
    }

    private sealed class Entry
    {
        public TextLayoutKey Key { get; set; }

        public IReadOnlyList<TextLine>? Lines { get; set; }
    }
}
