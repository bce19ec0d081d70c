/*
 * Builds small fonts in memory and checks which codepoints TrueTypeCmap reads from them.
 * Format4Subtable and Format12Subtable make the character maps, and Font wraps them in a table
 * directory and a 'cmap' header with one record per subtable. Numbers are written big-endian, as
 * the font format demands. The cases cover both subtable formats, encodings to be ignored and data
 * cut short.
 */
using System.Buffers.Binary;
using Xiangqi.Engine.Raylib;

namespace Xiangqi.Tests.EngineRaylib;

/// <summary>The cmap reader on fonts built byte by byte: a table directory with one 'cmap' table.</summary>
public sealed class TrueTypeCmapTests
{
    /// <summary>
    /// The 12-byte font header and one 16-byte table record, 28 bytes in all. It is also the offset
    /// at which the 'cmap' table starts.
    /// </summary>
    private const int FontHeaderSize = 12 + 16;

    [Fact]
    public void Format_4_segments_give_their_codepoints_by_delta_and_by_glyph_array_without_unmapped_ones()
    {
        var font = Font((0, 3, Format4Subtable()));

        var codepoints = TrueTypeCmap.Codepoints(font);

        // 'A'..'C' by delta; 中 from the glyph array; 丮 maps to glyph 0 there; 0xFFFF ends the table.
        Assert.Equal([0x41, 0x42, 0x43, 0x4E2D], codepoints);
    }

    [Fact]
    public void Format_12_groups_add_codepoints_beyond_the_basic_plane()
    {
        var font = Font((3, 1, Format4Subtable()), (3, 10, Format12Subtable(0x1F600, 0x1F602, firstGlyph: 20)));

        var codepoints = TrueTypeCmap.Codepoints(font);

        Assert.Equal([0x41, 0x42, 0x43, 0x4E2D, 0x1F600, 0x1F601, 0x1F602], codepoints);
    }

    [Fact]
    public void Subtables_of_encodings_other_than_unicode_are_ignored()
    {
        // Both subtables are well formed, so only their platform and encoding, (1, 0) and (3, 0),
        // can be the reason why 0x5A and 0x61 are left out.
        var font = Font((1, 0, Format12Subtable(0x5A, 0x5A, firstGlyph: 5)), (3, 0, Format12Subtable(0x61, 0x61, firstGlyph: 6)));

        Assert.Empty(TrueTypeCmap.Codepoints(font));
    }

    /// <summary>
    /// The cuts fall ever deeper: no data, inside the font header, 2 bytes into the first encoding
    /// record (4 + 2), and 18 bytes into the subtable (4 + 8 + 18), among its end codes. The whole
    /// font has 84 bytes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(FontHeaderSize + 6)]
    [InlineData(FontHeaderSize + 30)]
    public void Cut_off_data_gives_no_codepoints_and_never_throws(int length)
    {
        var font = Font((0, 3, Format4Subtable()));

        var codepoints = TrueTypeCmap.Codepoints(font.AsSpan(0, length));

        Assert.Empty(codepoints);
    }

    /// <summary>Segments 'A'..'C' (glyphs 1 to 3 by delta), 中..丮 (glyphs 7 and 0 from the array), and the 0xFFFF end.</summary>
    private static byte[] Format4Subtable()
    {
        ushort[] ends = [0x43, 0x4E2E, 0xFFFF];
        ushort[] starts = [0x41, 0x4E2D, 0xFFFF];
        // Deltas are added modulo 65536: 1 - 0x41 wraps to 0xFFC0, and 0x41 + 0xFFC0 gives glyph
        // 1. In the last segment 0xFFFF + 1 gives glyph 0, so 0xFFFF counts as unmapped.
        ushort[] deltas = [unchecked((ushort)(1 - 0x41)), 0, 1];
        // From the second idRangeOffset entry to the glyph array: past two entries of 2 bytes each.
        ushort[] rangeOffsets = [0, 4, 0];
        ushort[] glyphArray = [7, 0];
        // Format, length, language, twice the segment count, and three search fields left at zero.
        // The length is only a placeholder until all words are in.
        var words = new List<ushort> { 4, 0, 0, (ushort)(ends.Length * 2), 0, 0, 0 };
        words.AddRange(ends);
        words.Add(0);
        words.AddRange(starts);
        words.AddRange(deltas);
        words.AddRange(rangeOffsets);
        words.AddRange(glyphArray);
        // The length is in bytes: 22 words make 44.
        words[1] = (ushort)(words.Count * 2);
        return [.. words.SelectMany(BigEndian16)];
    }

    private static byte[] Format12Subtable(uint first, uint last, uint firstGlyph)
    {
        // A 16-byte header and a single group of 12 bytes.
        const int size = 16 + 12;
        return [.. BigEndian16(12), .. BigEndian16(0), .. BigEndian32(size), .. BigEndian32(0), .. BigEndian32(1),
            .. BigEndian32(first), .. BigEndian32(last), .. BigEndian32(firstGlyph)];
    }

    /// <summary>A font with only a 'cmap' table holding the given (platform, encoding, subtable) records.</summary>
    private static byte[] Font(params (ushort Platform, ushort Encoding, byte[] Subtable)[] records)
    {
        var cmap = new List<byte>();
        cmap.AddRange(BigEndian16(0));
        cmap.AddRange(BigEndian16((ushort)records.Length));
        // Subtable offsets count from the start of the 'cmap' table, past its 4-byte header and 8
        // bytes per record. With two records the first subtable lies at 20, and after a format 4
        // one of 44 bytes the second lies at 64.
        var offset = 4 + (records.Length * 8);
        foreach (var r in records)
        {
            cmap.AddRange(BigEndian16(r.Platform));
            cmap.AddRange(BigEndian16(r.Encoding));
            cmap.AddRange(BigEndian32((uint)offset));
            offset += r.Subtable.Length;
        }

        foreach (var r in records)
        {
            cmap.AddRange(r.Subtable);
        }

        var font = new List<byte>();
        font.AddRange(BigEndian32(0x00010000));
        font.AddRange(BigEndian16(1));
        font.AddRange(new byte[6]);
        font.AddRange("cmap"u8.ToArray());
        // The checksum is left at zero, so these fonts only suit a reader that does not verify it.
        font.AddRange(BigEndian32(0));
        font.AddRange(BigEndian32(FontHeaderSize));
        font.AddRange(BigEndian32((uint)cmap.Count));
        font.AddRange(cmap);
        return [.. font];
    }

    private static byte[] BigEndian16(ushort v)
    {
        var b = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, v);
        return b;
    }

    private static byte[] BigEndian32(uint v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, v);
        return b;
    }
}
