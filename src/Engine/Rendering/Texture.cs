namespace Engine;

/// <summary>
/// A 2D picture held as RGBA8 pixels, top row first. The window backend uploads it when
/// <see cref="Version"/> changes; headless, the pixels are all there is.
/// </summary>
public class Texture : EngineObject
{
    private byte[] _pixels;

    public Texture(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pixels is not null && pixels.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels, got {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Name = name;
        _pixels = pixels ?? new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Grows each time the pixels change, so a backend knows to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, RGBA8, row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Replaces every pixel.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(_pixels);
        Version++;
    }

    /// <summary>Backend-owned native resource, opaque to the engine.</summary>
    public object? NativeHandle { get; set; }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
