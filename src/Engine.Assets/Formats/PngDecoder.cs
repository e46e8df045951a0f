/*
 * Turns PNG bytes into one RGBA8 array in stages that must run in this order. Decode walks the
 * chunks, collecting header, palette, transparency and compressed data; Inflate unpacks that data;
 * Unfilter restores the row bytes in place; ToRgba expands the samples to four bytes per pixel.
 * The last three share one buffer layout, in which each row is a filter byte followed by stride
 * bytes, so row offsets step by stride + 1. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Assets;

/// <summary>
/// Decodes a PNG into RGBA8 pixels, top row first: every bit depth and colour type of the standard,
/// palette transparency included, not interlaced. Chunk checksums are not checked: bundle files are
/// verified against their SHA-256 before anything in them is read.
/// </summary>
internal static class PngDecoder
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    /// <summary>
    /// Equals 268,435,456 pixels, for example 16384 x 16384. At four bytes each the RGBA result is
    /// then 1 GiB, which still fits in one .NET array.
    /// </summary>
    private const long MaxPixels = 1L << 28;

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[..8].SequenceEqual(Signature);

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        if (!IsPng(png)) throw new InvalidDataException("Not a PNG file.");
        // Colour stays -1 when no IHDR chunk was seen, and the channel switch after the loop then
        // rejects the file.
        int width = 0, height = 0, depth = 0, colour = -1;
        byte[]? palette = null, transparency = null;
        // The IDAT chunks together form one compressed stream that may be split at any byte, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        while (true)
        {
            // Twelve bytes is the smallest chunk: length, type and checksum of four bytes each,
            // with no data.
            if (pos + 12 > png.Length) throw new InvalidDataException("PNG file ends before its IEND chunk.");
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            // A length with its top bit set reads as negative. The 12L makes the sum 64-bit, so a
            // huge length cannot wrap round and pass the test.
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException($"PNG chunk '{type}' runs past the end of the file.");
            var data = png.AsSpan(pos + 8, length);
            // Steps over the checksum as well: the 13-byte header chunk at 8 leads to 8 + 12 + 13
            // = 33. The data span was taken before and stays valid.
            pos += 12 + length;
            // Chunk types not named in this chain are skipped. A second PLTE or tRNS replaces the
            // first, while IDAT data accumulates.
            if (type == "IHDR")
            {
                // The exact length also guarantees that indexes up to data[12] exist.
                if (length != 13) throw new InvalidDataException("PNG header chunk has the wrong length.");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                colour = data[9];
                if (data[12] != 0) throw new InvalidDataException("Interlaced PNG files are not supported.");
                if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("PNG uses an unknown compression or filter method.");
            }
            else if (type == "PLTE") palette = data.ToArray();
            else if (type == "tRNS") transparency = data.ToArray();
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
        }
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colour} is not valid.") };
        // The default arm covers colour types 2, 4 and 6 only, because the switch above has
        // already thrown for others.
        var depthOk = colour switch { 0 => depth is 1 or 2 or 4 or 8 or 16, 3 => depth is 1 or 2 or 4 or 8, _ => depth is 8 or 16 };
        if (!depthOk) throw new InvalidDataException($"PNG bit depth {depth} is not valid for colour type {colour}.");
        // The cast keeps the product from overflowing 32 bits. Sizes above the signed range were
        // read as negative and fail here too.
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException($"PNG size {width}x{height} is not supported.");
        if (colour == 3 && palette is null) throw new InvalidDataException("PNG palette image has no palette.");

        var bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2 bytes.
        var stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        var raw = Inflate(idat, (stride + 1L) * height);
        // Filters work on whole bytes, so pixels smaller than a byte use a distance of 1; 16-bit
        // RGBA uses 64 / 8 = 8.
        Unfilter(raw, stride, height, Math.Max(1, bitsPerPixel / 8));
        return (width, height, ToRgba(raw, width, height, stride, depth, colour, palette, transparency));
    }

    /// <summary>
    /// Fills exactly the expected number of bytes. Read may return fewer than asked, hence the
    /// loop; a stream that ends early throws, and data beyond the expected size is not read.
    /// </summary>
    private static byte[] Inflate(MemoryStream idat, long expected)
    {
        idat.Position = 0;
        var raw = new byte[expected];
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var read = 0;
        while (read < raw.Length)
        {
            var n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("PNG image data is shorter than its size needs.");
            read += n;
        }
        return raw;
    }

    /// <summary>
    /// Works top to bottom and left to right, because each byte is predicted from neighbours that
    /// must already be restored.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1);
            var filter = raw[row];
            var cur = row + 1;
            // With stride 4, row 2 has its filter byte at 10, so this gives 6, just after row 1's
            // filter byte at 5.
            var prev = row - stride; // start of the previous row's pixels (invalid for y == 0)
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are left, above and above-left, one pixel apart. Those outside
                // the image count as 0.
                int a = i >= bpp ? raw[cur + i - bpp] : 0;
                int b = y > 0 ? raw[prev + i] : 0;
                int c = y > 0 && i >= bpp ? raw[prev + i - bpp] : 0;
                // The byte casts keep the sum modulo 256, as the format requires: 200 + 100 gives
                // 44. The average is taken in int, so a + b does not lose its carry.
                raw[cur + i] = filter switch
                {
                    0 => raw[cur + i],
                    1 => (byte)(raw[cur + i] + a),
                    2 => (byte)(raw[cur + i] + b),
                    3 => (byte)(raw[cur + i] + ((a + b) >> 1)),
                    4 => (byte)(raw[cur + i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG row {y} has unknown filter {filter}."),
                };
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c; ties go to a, then b, and that order must match
    /// the encoder's. For a = 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6,
    /// and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] raw, int width, int height, int stride, int depth, int colour, byte[]? palette, byte[]? trns)
    {
        var rgba = new byte[(long)width * height * 4];
        // Largest sample value at depths below 8, such as 3 for 2 bits. Scale ignores it for 8 and
        // 16 bits.
        var max = (1 << Math.Min(depth, 8)) - 1;
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1) + 1;
            for (var x = 0; x < width; x++)
            {
                var o = ((long)y * width + x) * 4;
                int r, g, b, a = 255;
                switch (colour)
                {
                    case 0:
                    {
                        var v = Sample(raw, row, x, depth, 0, 1);
                        // Compares the unscaled sample: 0x1234 and 0x1235 both scale to 0x12, yet
                        // only the exact match becomes transparent.
                        if (trns is { Length: >= 2 } && v == BinaryPrimitives.ReadUInt16BigEndian(trns)) a = 0;
                        r = g = b = Scale(v, depth, max);
                        break;
                    }
                    case 3:
                    {
                        var i = Sample(raw, row, x, depth, 0, 1);
                        // Tests the last of the entry's three bytes: a 6-byte palette holds
                        // indexes 0 and 1, and index 2 needs byte 8.
                        if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"PNG palette index {i} is out of range.");
                        r = palette[i * 3]; g = palette[i * 3 + 1]; b = palette[i * 3 + 2];
                        // The transparency table may be shorter than the palette; entries past its
                        // end stay opaque.
                        if (trns is not null && i < trns.Length) a = trns[i];
                        break;
                    }
                    case 4:
                        r = g = b = Scale(Sample(raw, row, x, depth, 0, 2), depth, max);
                        a = Scale(Sample(raw, row, x, depth, 1, 2), depth, max);
                        break;
                    default:
                    {
                        // Only colour types 2 and 6 reach this arm. Type 6 takes alpha from its
                        // fourth channel; type 2 becomes transparent only when all three raw
                        // samples match the tRNS colour.
                        var n = colour == 6 ? 4 : 3;
                        int sr = Sample(raw, row, x, depth, 0, n), sg = Sample(raw, row, x, depth, 1, n), sb = Sample(raw, row, x, depth, 2, n);
                        r = Scale(sr, depth, max); g = Scale(sg, depth, max); b = Scale(sb, depth, max);
                        if (colour == 6) a = Scale(Sample(raw, row, x, depth, 3, 4), depth, max);
                        else if (trns is { Length: >= 6 } && sr == BinaryPrimitives.ReadUInt16BigEndian(trns)
                                 && sg == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)) && sb == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4))) a = 0;
                        break;
                    }
                }
                rgba[o] = (byte)r; rgba[o + 1] = (byte)g; rgba[o + 2] = (byte)b; rgba[o + 3] = (byte)a;
            }
        }
        return rgba;
    }

    /// <summary>The raw value of one channel of one pixel (16-bit samples whole, sub-byte samples unpacked).</summary>
    private static int Sample(byte[] raw, int row, int x, int depth, int channel, int channels)
    {
        if (depth == 16)
        {
            var i = row + (x * channels + channel) * 2;
            return (raw[i] << 8) | raw[i + 1];
        }
        if (depth == 8) return raw[row + x * channels + channel];
        // The leftmost pixel sits in the highest bits. At depth 2, pixel 5 starts at bit 10, so
        // byte 1 is shifted right by 8 - 2 - 2 = 4 and masked with 3.
        var bit = x * depth; // sub-byte depths only occur with one channel
        return (raw[row + bit / 8] >> (8 - depth - bit % 8)) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Sixteen-bit samples keep their high byte. Smaller depths stretch to the full range: 2-bit
    /// values 0 to 3 become 0, 85, 170 and 255.
    /// </summary>
    private static int Scale(int v, int depth, int max) => depth == 16 ? v >> 8 : depth == 8 ? v : v * 255 / max;
}
