namespace Engine.Rendering.Pipeline;

/// <summary>
/// What a frame texture of the render graph is: size, format, sampling, whether it is a depth texture.
/// A value type, so a pass copies a description and changes what it needs.
/// </summary>
public record struct TextureDescription
{
    public TextureDescription(int width, int height, TextureFormat format = TextureFormat.Rgba8)
    {
        Width = width;
        Height = height;
        Format = format;
    }

    /// <summary>Debug name of the texture (the graph shows it in errors and recordings).</summary>
    public string Name { get; set; } = "";

    public int Width { get; set; }
    public int Height { get; set; }
    public TextureFormat Format { get; set; } = TextureFormat.Rgba8;

    /// <summary>True for a depth texture: it holds depth instead of colour, and <see cref="Format"/> is ignored.</summary>
    public bool DepthBuffer { get; set; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Samples per pixel; the graph creates single-sample textures only, so anything but 1 is refused.</summary>
    public int MsaaSamples { get; set; } = 1;

    /// <summary>Whether shaders would read the multisampled storage; never, with single-sample textures.</summary>
    public bool BindMultisampled { get; set; }

    /// <summary>Clear the texture (colour to <see cref="ClearColor"/>, depth to far) at the start of its first pass.</summary>
    public bool ClearOnFirstUse { get; set; }

    public Color ClearColor { get; set; } = Color.Clear;

    /// <summary>True when the two describe storage that can stand in for each other (the name aside).</summary>
    public readonly bool SameStorage(in TextureDescription other) =>
        Width == other.Width && Height == other.Height && Format == other.Format && DepthBuffer == other.DepthBuffer
        && Filter == other.Filter && Wrap == other.Wrap && MsaaSamples == other.MsaaSamples;
}
