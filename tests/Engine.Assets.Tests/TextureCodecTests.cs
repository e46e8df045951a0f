/*
 * Decodes images built in memory with TextureCodec and compares the result with known pixels.
 * Accepted pictures come out as RGBA, four bytes a pixel, row after row, whatever form they were
 * stored in. The rejected ones are mostly good images that have been cut or patched, and must end
 * in an InvalidDataException that names the asset. Both theories take their cases from static
 * members, and no state passes between tests.
 */
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>Texture entries: PNG of each colour type and depth, every row filter, interlacing, raw textures, and bad bytes.</summary>
public sealed class TextureCodecTests
{
    /// <summary>
    /// Columns: label, width, height, PNG colour type, bit depth, packed rows, palette,
    /// transparency, expected RGBA. The 1-bit row 0b1010_0000 holds three pixels in its top bits,
    /// 1, 0, 1, so white, black, white; the other five bits are padding. A 16-bit sample keeps its
    /// high byte: 0x1234 gives 0x12. In the palette case index 0 gets alpha 128, while index 1,
    /// beyond the one-entry transparency table, stays at 255.
    /// </summary>
    public static TheoryData<string, int, int, int, int, byte[], byte[]?, byte[]?, byte[]> Cases => new()
    {
        { "gray 1-bit, padded rows", 3, 2, 0, 1, [0b1010_0000, 0b0100_0000], null, null,
            [255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255] },
        { "gray 16-bit", 2, 1, 0, 16, [0x12, 0x34, 0xFF, 0xFF], null, null, [0x12, 0x12, 0x12, 255, 255, 255, 255, 255] },
        { "palette 4-bit with transparency", 3, 1, 3, 4, [0x10, 0x10], [10, 20, 30, 40, 50, 60], [128],
            [40, 50, 60, 255, 10, 20, 30, 128, 40, 50, 60, 255] },
        { "rgb with a transparent colour", 2, 1, 2, 8, [1, 2, 3, 4, 5, 6], null, [0, 1, 0, 2, 0, 3], [1, 2, 3, 0, 4, 5, 6, 255] },
        { "gray with alpha", 1, 1, 4, 8, [100, 50], null, null, [100, 100, 100, 50] },
        { "rgba 16-bit", 1, 1, 6, 16, [0xAB, 0, 0xCD, 0, 0xEF, 0, 0x80, 0], null, null, [0xAB, 0xCD, 0xEF, 0x80] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_png_form_decodes_to_rgba(string name, int w, int h, int colour, int depth, byte[] rows, byte[]? palette, byte[]? trns, byte[] expected)
    {
        _ = name;
        var texture = TextureCodec.Decode(PngImages.Encode(w, h, colour, depth, rows, palette, trns), "t");
        Assert.Equal((w, h), (texture.Width, texture.Height));
        Assert.Equal(expected, texture.Pixels.ToArray());
    }

    [Fact]
    public void Every_row_filter_is_undone()
    {
        // Seven rows cycle through None, Sub, Up, Average and Paeth.
        var texture = TextureCodec.Decode(PngImages.Rgba(5, 7), "t");
        // Pixel (2, 1) starts at byte (1 * 5 + 2) * 4 = 28.
        for (var y = 0; y < 7; y++)
            for (var x = 0; x < 5; x++)
                Assert.Equal(PngImages.Pixel(x, y), texture.Pixels.Slice((y * 5 + x) * 4, 4).ToArray());
    }

    [Fact]
    public void An_interlaced_png_decodes_like_the_same_picture_stored_plain()
    {
        // Five by seven fills no whole 8x8 block, yet leaves none of the seven interlace passes
        // empty.
        var interlaced = TextureCodec.Decode(PngImages.RgbaInterlaced(5, 7), "t");
        Assert.Equal(TextureCodec.Decode(PngImages.Rgba(5, 7), "t").Pixels.ToArray(), interlaced.Pixels.ToArray());
    }

    [Fact]
    public void A_raw_texture_round_trips()
    {
        byte[] pixels = [1, 2, 3, 4, 5, 6, 7, 8];
        var texture = TextureCodec.Decode(TextureCodec.EncodeRaw(2, 1, pixels), "r");
        Assert.Equal("r", texture.Name);
        Assert.Equal(pixels, texture.Pixels.ToArray());
    }

    public static TheoryData<string, byte[]> BadBytes()
    {
        var png = PngImages.Rgba(2, 2);
        // Patched copies, because png itself is cut up for other cases below.
        var interlaced = (byte[])png.Clone();
        interlaced[28] = 1; // IHDR interlace byte: the data no longer fits the passes the header asks for
        var garbled = (byte[])png.Clone();
        // 41 is the 8-byte signature, the 25-byte header chunk, and the length and type of the
        // data chunk; the last 16 bytes are that chunk's checksum and the end chunk.
        for (var i = 41; i < garbled.Length - 16; i++) garbled[i] ^= 0x5A; // inside the compressed pixels
        var huge = PngImages.Encode(1, 1, 6, 8, [1, 2, 3, 4]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 1 << 20); // 2^20 x 1 ...
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 1 << 20); // ... x 2^20 pixels
        var raw = TextureCodec.EncodeRaw(2, 2, new byte[16]);
        return new()
        {
            { "neither format", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13] },
            { "truncated png", png[..40] },
            { "plain png data marked interlaced", interlaced },
            { "png with damaged pixel data", garbled },
            { "png header larger than any picture held", huge },
            { "png signature alone", png[..8] },
            { "raw texture with too few pixels", raw[..^1] },
        };
    }

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bad_bytes_raise_an_error_naming_the_asset(string name, byte[] bytes)
    {
        _ = name;
        // Throws accepts this exact type only, so a derived or lower-level exception fails the
        // case.
        var e = Assert.Throws<InvalidDataException>(() => TextureCodec.Decode(bytes, "portrait"));
        Assert.Contains("'portrait'", e.Message);
    }
}
