/*
 * Builds complete PNG files in memory from pixel bytes. Encode filters raw scanlines and
 * RgbaInterlaced lays out the Adam7 passes; both hand their bytes, with a filter byte before each
 * row, to Wrap, which compresses them and writes the chunks. Pixel is the formula behind both RGBA
 * pictures, so a test can compute the expected colour at any position.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TestSupport;

/// <summary>
/// Writes small PNG files for content tests: any colour type and bit depth from raw scanlines, each row
/// with a different filter (row y uses filter y mod 5), so a decoder meets every filter.
/// </summary>
public static class PngImages
{
    /// <summary>An 8-bit RGBA picture whose pixel (x, y) is <see cref="Pixel"/>.</summary>
    public static byte[] Rgba(int width, int height)
    {
        var rows = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                Pixel(x, y).CopyTo(rows.AsSpan((y * width + x) * 4));
        return Encode(width, height, 6, 8, rows);
    }

    /// <summary>
    /// The casts keep the low eight bits: at x = 5 red is 300, stored as 44. Alpha falls by one per
    /// column, so it differs between neighbouring pixels.
    /// </summary>
    public static byte[] Pixel(int x, int y) => [(byte)(x * 60), (byte)(y * 100), 7, (byte)(255 - x)];

    /// <summary>Encodes raw, unfiltered scanlines (each row padded to whole bytes) as a PNG.</summary>
    public static byte[] Encode(int width, int height, int colourType, int bitDepth, byte[] rows, byte[]? palette = null, byte[]? transparency = null)
    {
        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rounds the row up to whole bytes: five pixels of one 2-bit channel take 10 bits, so 2
        // bytes.
        var stride = (width * channels * bitDepth + 7) / 8;
        // Distance in bytes to the matching byte of the pixel to the left, at least 1 when pixels
        // are smaller than a byte. 16-bit RGB gives 6.
        var bpp = Math.Max(1, channels * bitDepth / 8);
        var filtered = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            var filter = y % 5;
            filtered.WriteByte((byte)filter);
            for (var i = 0; i < stride; i++)
            {
                int cur = rows[y * stride + i];
                // Neighbours come from the raw rows, not the filtered output, because a decoder
                // predicts from bytes it has already restored. Those outside the picture count as
                // 0.
                int a = i >= bpp ? rows[y * stride + i - bpp] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= bpp ? rows[(y - 1) * stride + i - bpp] : 0;
                var predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                // The difference wraps modulo 256: 10 minus a predicted 250 is stored as 16, and
                // the decoder's 250 + 16 wraps back to 10.
                filtered.WriteByte((byte)(cur - predicted));
            }
        }
        return Wrap(width, height, colourType, bitDepth, filtered.ToArray(), palette, transparency, interlaced: false);
    }

    /// <summary>The <see cref="Rgba"/> picture stored interlaced: the seven Adam7 passes, each row unfiltered.</summary>
    public static byte[] RgbaInterlaced(int width, int height)
    {
        (int X, int Y, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        var data = new MemoryStream();
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // At width 4 the pass starting at x = 4 has no columns, yet the row loop would still
            // write its filter bytes. A pass starting below the picture needs no check, as its row
            // loop never runs.
            if (x0 >= width) continue; // an empty pass has no rows at all
            for (var y = y0; y < height; y += dy)
            {
                data.WriteByte(0);
                for (var x = x0; x < width; x += dx) data.Write(Pixel(x, y));
            }
        }
        return Wrap(width, height, 6, 8, data.ToArray(), null, null, interlaced: true);
    }

    private static byte[] Wrap(int width, int height, int colourType, int bitDepth, byte[] filtered, byte[]? palette, byte[]? transparency, bool interlaced)
    {
        var compressed = new MemoryStream();
        // The ZLibStream must be disposed before the bytes are read, since that writes the end of
        // the compressed data; leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(filtered);

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colourType;
        header[12] = interlaced ? (byte)1 : (byte)0;
        Chunk(png, "IHDR", header);
        // Chunk order matters: the palette precedes the transparency, and both precede the image
        // data.
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (transparency is not null) Chunk(png, "tRNS", transparency);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        // The checksum covers the four type letters and the data, but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4), data));
        s.Write(crc);
    }

    private static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        void Add(ReadOnlySpan<byte> bytes)
        {
            foreach (var x in bytes)
            {
                crc ^= x;
                for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        Add(type);
        Add(data);
        return crc ^ 0xFFFFFFFFu;
    }
}
