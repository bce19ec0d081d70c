using System.Buffers.Binary;

namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Reads which Unicode codepoints a TrueType/OpenType font maps to a glyph, from its 'cmap' table
/// (subtable formats 4 and 12 of the Unicode encodings). Raylib only rasterises the codepoints it is
/// given, so the font is loaded with exactly this list.
/// </summary>
public static class TrueTypeCmap
{
    private const ushort PlatformUnicode = 0;
    private const ushort PlatformWindows = 3;
    private const ushort WindowsUnicodeBmp = 1;
    private const ushort WindowsUnicodeFull = 10;

    /// <summary>The mapped codepoints in ascending order; empty when the data is not a font with a usable cmap.</summary>
    public static IReadOnlyList<int> Codepoints(ReadOnlySpan<byte> font)
    {
        var found = new SortedSet<int>();
        try
        {
            if (FindTable(font, "cmap") is not { } cmapOffset)
            {
                return [];
            }

            var cmap = font[cmapOffset..];
            var subtableCount = U16(cmap, 2);
            for (var i = 0; i < subtableCount; i++)
            {
                var record = 4 + (i * 8);
                var platform = U16(cmap, record);
                var encoding = U16(cmap, record + 2);
                var offset = (int)U32(cmap, record + 4);
                if (!IsUnicode(platform, encoding) || offset >= cmap.Length)
                {
                    continue;
                }

                var subtable = cmap[offset..];
                switch (U16(subtable, 0))
                {
                    case 4:
                        ReadFormat4(subtable, found);
                        break;
                    case 12:
                        ReadFormat12(subtable, found);
                        break;
                }
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            // A truncated table: keep what was read before the end of the data.
        }

        return [.. found];
    }

    private static bool IsUnicode(ushort platform, ushort encoding) =>
        platform == PlatformUnicode
        || (platform == PlatformWindows && encoding is WindowsUnicodeBmp or WindowsUnicodeFull);

    /// <summary>The offset of a table from the font's table directory.</summary>
    private static int? FindTable(ReadOnlySpan<byte> font, string tag)
    {
        var tableCount = U16(font, 4);
        for (var i = 0; i < tableCount; i++)
        {
            var record = 12 + (i * 16);
            if (font[record] == tag[0] && font[record + 1] == tag[1] && font[record + 2] == tag[2] && font[record + 3] == tag[3])
            {
                return (int)U32(font, record + 8);
            }
        }

        return null;
    }

    /// <summary>Segment mapping to delta values: the Basic Multilingual Plane.</summary>
    private static void ReadFormat4(ReadOnlySpan<byte> t, SortedSet<int> found)
    {
        var segments = U16(t, 6) / 2;
        var endCodes = 14;
        var startCodes = endCodes + (segments * 2) + 2;
        var deltas = startCodes + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        for (var s = 0; s < segments; s++)
        {
            int end = U16(t, endCodes + (s * 2));
            int start = U16(t, startCodes + (s * 2));
            int delta = U16(t, deltas + (s * 2));
            var rangeOffsetAt = rangeOffsets + (s * 2);
            int rangeOffset = U16(t, rangeOffsetAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from the idRangeOffset entry itself into the glyph id array.
                    int fromArray = U16(t, rangeOffsetAt + rangeOffset + ((c - start) * 2));
                    glyph = fromArray == 0 ? 0 : (fromArray + delta) & 0xFFFF;
                }

                if (glyph != 0)
                {
                    found.Add(c);
                }
            }
        }
    }

    /// <summary>Segmented coverage: groups of consecutive codepoints, all planes.</summary>
    private static void ReadFormat12(ReadOnlySpan<byte> t, SortedSet<int> found)
    {
        var groups = U32(t, 12);
        for (var g = 0L; g < groups; g++)
        {
            var record = 16 + (int)(g * 12);
            var start = U32(t, record);
            var end = Math.Min(U32(t, record + 4), 0x10FFFFu);
            var startGlyph = U32(t, record + 8);
            for (var c = start; c <= end; c++)
            {
                if (startGlyph + (c - start) != 0)
                {
                    found.Add((int)c);
                }
            }
        }
    }

    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
