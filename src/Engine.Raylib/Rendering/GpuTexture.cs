namespace Engine.Raylib.Rendering;

/// <summary>
/// A GL texture of the frame that passes draw into (attached by <see cref="RasterTarget"/>) and
/// sample. GL stores row 0 at the bottom, so texture coordinate (0, 0) is the bottom-left corner
/// of what was drawn.
/// </summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private uint _id;

    /// <exception cref="ArgumentOutOfRangeException">A size below 1.</exception>
    public GpuTexture(int width, int height, GpuTextureKind kind, bool bilinear, bool repeat = false, string name = "")
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"Frame texture '{name}' needs a positive size, got {width}x{height}.");
        Gl.Load();
        Width = width;
        Height = height;
        Kind = kind;
        Name = name;
        uint id;
        Gl.GenTextures(1, &id);
        _id = id;
        Gl.BindTexture(Gl.Texture2D, id);
        var (internalFormat, format, type) = kind switch
        {
            GpuTextureKind.RgbaHalf => (Gl.Rgba16F, Gl.Rgba, Gl.HalfFloat),
            GpuTextureKind.Depth => (Gl.DepthComponent24, Gl.DepthComponent, Gl.UnsignedInt),
            _ => (Gl.Rgba8, Gl.Rgba, Gl.UnsignedByte),
        };
        Gl.TexImage2D(Gl.Texture2D, 0, internalFormat, width, height, 0, format, type, null);
        var wrap = repeat ? Gl.Repeat : Gl.ClampToEdge;
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, wrap);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, wrap);
        var filter = bilinear ? Gl.Linear : Gl.Nearest;
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, filter);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, filter);
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public GpuTextureKind Kind { get; }
    public uint Id => _id;
    public bool IsReleased => _id == 0;

    /// <summary>Sets the sampling filter (a blit may ask for another than the texture's own).</summary>
    public void SetFilter(bool bilinear)
    {
        Gl.BindTexture(Gl.Texture2D, _id);
        var filter = bilinear ? Gl.Linear : Gl.Nearest;
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, filter);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, filter);
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    /// <summary>Reads the colour back as floats, RGBA, bottom row first (GL order).</summary>
    public float[] ReadFloats()
    {
        if (Kind == GpuTextureKind.Depth) throw new InvalidOperationException($"Frame texture '{Name}' holds depth, not colour.");
        var data = new float[Width * Height * 4];
        Gl.BindTexture(Gl.Texture2D, _id);
        Gl.PixelStorei(Gl.PackAlignment, 1);
        fixed (float* p = data) Gl.GetTexImage(Gl.Texture2D, 0, Gl.Rgba, Gl.Float, p);
        Gl.BindTexture(Gl.Texture2D, 0);
        return data;
    }

    /// <summary>Frees the GPU storage; safe to call twice.</summary>
    public void Dispose()
    {
        if (_id == 0) return;
        var id = _id;
        Gl.DeleteTextures(1, &id);
        _id = 0;
    }
}
