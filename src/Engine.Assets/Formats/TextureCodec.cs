using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// Texture entries of a bundle: PNG, or the raw form "RTEX" + width + height (uint32 little-endian)
/// + RGBA8 pixels, top row first.
/// </summary>
public static class TextureCodec
{
    private const int RawHeader = 12;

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

    internal static (int Width, int Height, byte[] Rgba) DecodePixels(byte[] bytes, string name)
    {
        if (PngDecoder.IsPng(bytes))
        {
            try { return PngDecoder.Decode(bytes); }
            catch (InvalidDataException e) { throw new InvalidDataException($"Texture '{name}': {e.Message}", e); }
        }
        if (bytes.Length < RawHeader || !bytes.AsSpan(0, 4).SequenceEqual("RTEX"u8))
            throw new InvalidDataException($"Texture '{name}' is neither a PNG nor a raw texture.");
        var w = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4));
        var h = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue || (long)w * h * 4 != bytes.Length - RawHeader)
            throw new InvalidDataException($"Raw texture '{name}' says {w}x{h} but holds {bytes.Length - RawHeader} bytes of pixels.");
        return ((int)w, (int)h, bytes[RawHeader..]);
    }
}
