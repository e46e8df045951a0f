using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine textures. A texture is uploaded when first drawn and again when its
/// <see cref="Engine.Texture.Version"/> changes; copies of destroyed textures are freed.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture, (Texture2D Native, int Version)> _entries = new();
    private readonly List<Texture> _dead = new();

    public int Count => _entries.Count;

    /// <summary>The native texture for an engine texture, uploading its pixels when they changed.</summary>
    public Texture2D Get(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // A render texture that a camera draws into lives on the GPU already: its pixels are not the picture.
        if (texture.NativeHandle is Rendering.GpuTexture { IsReleased: false } gpu)
            return new Texture2D { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (_entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version) return entry.Native;
            UpdateTexture(entry.Native, texture.Pixels);
            _entries[texture] = (entry.Native, texture.Version);
            return entry.Native;
        }
        // An RGBA8 image of the right size gives a texture of the right format; the pixels follow.
        var image = GenImageColor(texture.Width, texture.Height, Raylib_cs.Color.Blank);
        var native = LoadTextureFromImage(image);
        UnloadImage(image);
        UpdateTexture(native, texture.Pixels);
        SetTextureFilter(native, TextureFilter.Bilinear);
        SetTextureWrap(native, TextureWrap.Clamp); // a picture's edge must not blend in its opposite edge
        _entries[texture] = (native, texture.Version);
        texture.NativeHandle = native;
        return native;
    }

    /// <summary>True when the texture's picture was drawn on the GPU, whose rows run bottom-up.</summary>
    public static bool IsDrawnOnGpu(Texture texture) => texture.NativeHandle is Rendering.GpuTexture { IsReleased: false };

    /// <summary>Frees the copies of textures the engine has destroyed.</summary>
    public void Sweep()
    {
        _dead.Clear();
        foreach (var t in _entries.Keys) if (t.IsDestroyed) _dead.Add(t);
        foreach (var t in _dead) Release(t);
    }

    private void Release(Texture t)
    {
        UnloadTexture(_entries[t].Native);
        _entries.Remove(t);
        if (t.NativeHandle is Texture2D) t.NativeHandle = null;
    }

    public void Dispose()
    {
        foreach (var t in _entries.Keys.ToArray()) Release(t);
    }
}
