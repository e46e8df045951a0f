using System.Buffers.Binary;

namespace Engine.Raylib;

/// <summary>
/// What the font stack needs to know of a TrueType/OpenType file: which characters it has (its
/// character map, "cmap") and its vertical metrics. Raylib cannot tell the first: it hands back an
/// empty glyph or its '?' for a character a font lacks, so the stack asks the file itself.
/// </summary>
public sealed class FontFile
{
    private readonly byte[] _data;
    private readonly int _table; // offset of the chosen cmap subtable
    private readonly int _format; // 4 (16-bit code points) or 12 (full range)

    private FontFile(byte[] data, int table, int format, int unitsPerEm, int ascent, int descent)
    {
        _data = data;
        _table = table;
        _format = format;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
    }

    /// <summary>Font units in one em (the font size).</summary>
    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in font units (from "hhea", as the rasteriser uses it).</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline, in font units, negative.</summary>
    public int Descent { get; }

    /// <summary>
    /// Ascent to descent in ems. Raylib sizes a font by this whole height, so a font rasterised at
    /// size × this ratio has an em of the given size, whichever font it is.
    /// </summary>
    public float HeightInEms => (Ascent - Descent) / (float)UnitsPerEm;

    /// <summary>Reads the character map of a font file.</summary>
    /// <exception cref="NotSupportedException">A font collection (.ttc), which the window backend cannot load.</exception>
    /// <exception cref="InvalidDataException">Not a font file, or one without a Unicode character map.</exception>
    public static FontFile Parse(byte[] font)
    {
        ArgumentNullException.ThrowIfNull(font);
        try
        {
            var tag = U32(font, 0);
            if (tag == 0x74746366) throw new NotSupportedException("Font collections (.ttc) are not supported; use a .ttf or .otf file.");
            if (tag is not (0x00010000 or 0x4F54544F or 0x74727565))
                throw new InvalidDataException("Not a TrueType or OpenType font file.");
            int cmap = -1, head = -1, hhea = -1;
            int count = U16(font, 4);
            for (var i = 0; i < count; i++)
            {
                var rec = 12 + i * 16;
                var offset = (int)U32(font, rec + 8);
                switch (U32(font, rec))
                {
                    case 0x636D6170: cmap = offset; break; // "cmap"
                    case 0x68656164: head = offset; break; // "head"
                    case 0x68686561: hhea = offset; break; // "hhea"
                }
            }
            if (cmap < 0) throw new InvalidDataException("The font has no character map.");
            if (head < 0 || hhea < 0) throw new InvalidDataException("The font has no size metrics (head/hhea tables).");
            int unitsPerEm = U16(font, head + 18);
            int ascent = (short)U16(font, hhea + 4), descent = (short)U16(font, hhea + 6);
            if (unitsPerEm == 0 || ascent <= descent) throw new InvalidDataException("The font's size metrics are invalid.");
            int best = -1, bestFormat = 0, bestScore = 0;
            int subtables = U16(font, cmap + 2);
            for (var i = 0; i < subtables; i++)
            {
                var rec = cmap + 4 + i * 8;
                int platform = U16(font, rec), encoding = U16(font, rec + 2);
                var offset = cmap + (int)U32(font, rec + 4);
                int format = U16(font, offset);
                var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                var score = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
                if (score > bestScore) (best, bestFormat, bestScore) = (offset, format, score);
            }
            if (best < 0) throw new InvalidDataException("The font has no Unicode character map of a supported format.");
            var length = bestFormat == 12 ? (int)U32(font, best + 4) : U16(font, best + 2);
            if (best + length > font.Length) throw new InvalidDataException("The font's character map is cut short.");
            return new FontFile(font, best, bestFormat, unitsPerEm, ascent, descent);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("The font file is cut short.");
        }
    }

    /// <summary>Whether the font has a real glyph (not the missing-glyph box) for the code point.</summary>
    public bool Contains(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The font's glyph number for a code point; 0 when it has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        try
        {
            return _format == 12 ? Format12(codepoint) : Format4(codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0; // an offset pointing outside the file: treat as absent
        }
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        var segCount = U16(_data, _table + 6) / 2;
        var ends = _table + 14;
        var starts = ends + segCount * 2 + 2;
        var deltas = starts + segCount * 2;
        var rangeOffsets = deltas + segCount * 2;
        for (var s = 0; s < segCount; s++)
        {
            if (U16(_data, ends + s * 2) < cp) continue;
            int start = U16(_data, starts + s * 2);
            if (start > cp) return 0;
            var delta = (short)U16(_data, deltas + s * 2);
            var rangeAt = rangeOffsets + s * 2;
            int range = U16(_data, rangeAt);
            if (range == 0) return (cp + delta) & 0xFFFF;
            int glyph = U16(_data, rangeAt + range + 2 * (cp - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int cp)
    {
        var groups = (int)U32(_data, _table + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var g = _table + 16 + mid * 12;
            long start = U32(_data, g), end = U32(_data, g + 4);
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (int)(U32(_data, g + 8) + (cp - start));
        }
        return 0;
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
