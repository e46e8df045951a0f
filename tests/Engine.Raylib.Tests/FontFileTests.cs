/*
 * Checks FontFile.Parse against the two default system fonts and against a tiny font built by
 * hand. The real files prove the character coverage and vertical metrics; the built one, from
 * Format4Font, has known glyph numbers, so each way of mapping a character can be checked exactly.
 * Format4Font lays out the tables and Sfnt wraps them in a font file, both through the big-endian
 * writers W16 and W32.
 */
using System.Buffers.Binary;
using Xunit;

namespace Engine.Raylib.Tests;

public sealed class FontFileTests
{
    /// <summary>
    /// The Latin font must lack even the full-width question mark and full stop, since that is what
    /// sends them to the CJK font. An empty absent string checks nothing.
    /// </summary>
    [Theory]
    [InlineData(BackendOptions.DefaultLatinFont, "A1.…/M", "正？。")]
    [InlineData(BackendOptions.DefaultCjkFont, "正在初始化游戏？。", "")]
    public void Reads_the_character_maps_of_the_system_fonts(string file, string present, string absent)
    {
        var coverage = FontFile.Parse(File.ReadAllBytes(file));

        Assert.All(present.EnumerateRunes(), r => Assert.True(coverage.Contains(r.Value), $"U+{r.Value:X4} should be in {file}"));
        Assert.All(absent.EnumerateRunes(), r => Assert.False(coverage.Contains(r.Value), $"U+{r.Value:X4} should not be in {file}"));
    }

    [Theory]
    [InlineData(BackendOptions.DefaultLatinFont, 2048, 1901, -483)]
    [InlineData(BackendOptions.DefaultCjkFont, 256, 267, -68)]
    public void Reads_the_vertical_metrics_the_rasteriser_sizes_by(string file, int unitsPerEm, int ascent, int descent)
    {
        var font = FontFile.Parse(File.ReadAllBytes(file));

        Assert.Equal((unitsPerEm, ascent, descent), (font.UnitsPerEm, font.Ascent, font.Descent));
        // Descent is negative, so subtracting it adds: (1901 + 483) / 2048 is about 1.164 ems for
        // the Latin font.
        Assert.Equal((ascent - descent) / (float)unitsPerEm, font.HeightInEms);
    }

    [Theory]
    [InlineData('A', 100)]
    [InlineData('C', 102)]      // a range mapped by a delta
    [InlineData('D', 0)]
    [InlineData(0x4E00, 7)]     // a range mapped through the glyph array
    [InlineData(0x4E01, 0)]     // ... where 0 means absent
    [InlineData(0x20000, 0)]    // beyond what a 16-bit map can hold
    public void Looks_up_sixteen_bit_character_maps(int codepoint, int glyph)
    {
        Assert.Equal(glyph, FontFile.Parse(Format4Font()).GlyphIndex(codepoint));
    }

    [Fact]
    public void Refuses_what_is_not_a_usable_font_file()
    {
        var ttc = new byte[64];
        "ttcf"u8.CopyTo(ttc);
        // A collection gets its own exception type, apart from damaged or foreign data, so a
        // caller can tell "not supported" from "not a font".
        Assert.Throws<NotSupportedException>(() => FontFile.Parse(ttc));
        Assert.Throws<InvalidDataException>(() => FontFile.Parse("<html>not a font</html>"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => FontFile.Parse(File.ReadAllBytes(BackendOptions.DefaultLatinFont)[..200]));
        // 60 bytes is exactly the 12-byte header plus three 16-byte directory entries: the
        // directory is whole, but every table it points to lies beyond the end.
        Assert.Throws<InvalidDataException>(() => FontFile.Parse(Format4Font()[..60])); // tables cut off
    }

    /// <summary>
    /// A font file holding a format-4 character map (A..C by delta, U+4E00..U+4E01 by glyph array)
    /// and the size tables, nothing else.
    /// </summary>
    internal static byte[] Format4Font()
    {
        // Three segments, the last being the closing 0xFFFF one. A range offset counts bytes from
        // its own slot: 4 from the middle slot skips that slot and the next and lands on
        // glyphArray, so U+4E00 gives 7 and U+4E01 gives 0.
        ushort[] ends = [0x43, 0x4E01, 0xFFFF], starts = [0x41, 0x4E00, 0xFFFF], rangeOffsets = [0, 4, 0];
        // The delta is added to the character code: 'C' is 0x43, and 0x43 + 100 - 0x41 = 102. The
        // final 1 wraps 0xFFFF round to glyph 0.
        short[] deltas = [100 - 0x41, 0, 1];
        ushort[] glyphArray = [7, 0];
        // Format 4, a length filled in later, language, twice the segment count (6 for three
        // segments), and three search fields left at zero.
        var sub = new List<ushort> { 4, 0, 0, 6, 0, 0, 0 };
        sub.AddRange(ends);
        // The format puts one reserved zero between the end codes and the start codes; without it
        // every later array would be read one value off.
        sub.Add(0);
        sub.AddRange(starts);
        sub.AddRange(deltas.Select(d => (ushort)d));
        sub.AddRange(rangeOffsets);
        sub.AddRange(glyphArray);
        // The length is in bytes and known only once all arrays are added: 22 values make 44.
        sub[1] = (ushort)(sub.Count * 2);
        var cmap = new byte[12 + sub.Count * 2];
        W16(cmap, 2, 1);  // one subtable:
        W16(cmap, 4, 3);  // Windows,
        W16(cmap, 6, 1);  // Unicode BMP,
        W32(cmap, 8, 12); // right after the header
        for (var i = 0; i < sub.Count; i++) W16(cmap, 12 + i * 2, sub[i]);
        var head = new byte[54];
        W16(head, 18, 1000); // units per em
        var hhea = new byte[36];
        W16(hhea, 4, 800);
        // Stored as the two's complement 0xFF38, which a reader must take as signed to get -200
        // back.
        W16(hhea, 6, unchecked((ushort)-200));
        return Sfnt(("cmap", cmap), ("head", head), ("hhea", hhea));
    }

    private static byte[] Sfnt(params (string Tag, byte[] Data)[] tables)
    {
        // Table data starts after the header and the directory, at 60 for three tables. The loop
        // then moves the offset on by each table's length.
        var offset = 12 + tables.Length * 16;
        var bytes = new byte[offset + tables.Sum(t => t.Data.Length)];
        W32(bytes, 0, 0x00010000);
        W16(bytes, 4, (ushort)tables.Length);
        for (var i = 0; i < tables.Length; i++)
        {
            // Each 16-byte entry holds the tag, a checksum left at zero, the offset and the
            // length.
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(bytes, 12 + i * 16);
            W32(bytes, 12 + i * 16 + 8, (uint)offset);
            W32(bytes, 12 + i * 16 + 12, (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(bytes, offset);
            offset += tables[i].Data.Length;
        }
        return bytes;
    }

    private static void W16(byte[] b, int at, ushort v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), v);

    private static void W32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);
}
