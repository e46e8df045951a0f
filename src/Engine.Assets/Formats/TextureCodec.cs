using System.Buffers.Binary;
using StbImageSharp;

namespace Engine.Assets;

/// <summary>
/// Texture entries of a bundle: PNG, or the raw form "RTEX" + width + height (uint32 little-endian)
/// + RGBA8 pixels, top row first.
/// </summary>
public static class TextureCodec
{
    private const int RawHeader = 12;
    private const long MaxPixels = 1L << 28;
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Makes a raw texture entry from RGBA8 pixels.</summary>
    public static byte[] EncodeRaw(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"Expected {(long)width * height * 4} bytes of RGBA pixels, got {rgba.Length}.", nameof(rgba));
        var bytes = new byte[RawHeader + rgba.Length];
        "RTEX"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)height);
        rgba.CopyTo(bytes.AsSpan(RawHeader));
        return bytes;
    }

    /// <summary>Decodes a PNG or raw texture entry; bad bytes raise an InvalidDataException naming the asset.</summary>
    public static Texture Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(name);
        var (w, h, rgba) = DecodePixels(bytes, name);
        return new Texture(w, h, rgba, name);
    }

    /// <summary>Whether the bytes start with the PNG signature.</summary>
    internal static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith(PngSignature);

    internal static (int Width, int Height, byte[] Rgba) DecodePixels(byte[] bytes, string name)
    {
        if (IsPng(bytes)) return DecodePng(bytes, name);
        if (bytes.Length < RawHeader || !bytes.AsSpan(0, 4).SequenceEqual("RTEX"u8))
            throw new InvalidDataException($"Texture '{name}' is neither a PNG nor a raw texture.");
        var w = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4));
        var h = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue || (long)w * h * 4 != bytes.Length - RawHeader)
            throw new InvalidDataException($"Raw texture '{name}' says {w}x{h} but holds {bytes.Length - RawHeader} bytes of pixels.");
        return ((int)w, (int)h, bytes[RawHeader..]);
    }

    /// <summary>
    /// Every colour type, bit depth and interlacing of the standard, through stb_image: 16-bit samples keep
    /// their high byte, lower depths are scaled to 0..255, palette and colour-key transparency become alpha.
    /// Chunk checksums are not checked: bundle files are verified against their SHA-256 before anything in
    /// them is read.
    /// </summary>
    private static (int Width, int Height, byte[] Rgba) DecodePng(byte[] png, string name)
    {
        // The header's size first: a picture too large to hold is refused before any pixel memory is taken.
        if (png.Length >= 24 && png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            var w = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16));
            var h = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
            if (w == 0 || h == 0 || (long)w * h > MaxPixels)
                throw new InvalidDataException($"Texture '{name}': PNG size {w}x{h} is not supported.");
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder names the fault in a few words (or, deep in the data, fails with an index error).
            throw new InvalidDataException($"Texture '{name}': the PNG file is damaged or cut short ({Printable(e.Message)}).", e);
        }
        if (image.Data is null || image.Data.Length != (long)image.Width * image.Height * 4)
            throw new InvalidDataException($"Texture '{name}': the PNG file is damaged or cut short.");
        return (image.Width, image.Height, image.Data);
    }

    // A reason may quote a chunk type read from the file, control bytes and all.
    private static string Printable(string reason) =>
        new string(reason.Where(c => !char.IsControl(c)).ToArray()).Trim();
}
