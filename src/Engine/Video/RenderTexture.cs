namespace Engine.Video;

/// <summary>
/// A texture that something renders into (a video player). Its storage is created and released:
/// released, it holds no picture (every pixel clear) and takes none; writing a frame into it
/// creates it again, as drawing into a released render target does.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[]? _scratch;

    public RenderTexture(int width, int height, string name = "") : base(width, height, null, name) { }

    /// <summary>True while the storage exists.</summary>
    public bool IsCreated { get; private set; }

    /// <summary>Creates the storage (clear); nothing when it exists.</summary>
    public void Create()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Render texture '{Name}' has been destroyed.");
        IsCreated = true;
    }

    /// <summary>Releases the storage: the picture is dropped.</summary>
    public void Release()
    {
        if (!IsCreated) return;
        IsCreated = false;
        SetPixels(Clear());
        _scratch = null;
    }

    /// <summary>
    /// Writes one RGBA frame. With <paramref name="stretch"/> it is scaled to fill the texture;
    /// without, it is drawn at its own size, centred, the rest clear.
    /// </summary>
    internal void WriteFrame(ReadOnlySpan<byte> rgba, int width, int height, bool stretch)
    {
        if (IsDestroyed) return;
        IsCreated = true;
        if (width == Width && height == Height) { SetPixels(rgba); return; }
        var dst = _scratch ??= new byte[Width * Height * 4];
        Array.Clear(dst);
        if (stretch) Blit.Stretch(rgba, width, height, dst, Width, Height);
        else Blit.Centre(rgba, width, height, dst, Width, Height);
        SetPixels(dst);
    }

    private byte[] Clear() => _scratch is { } s ? Cleared(s) : new byte[Width * Height * 4];

    private static byte[] Cleared(byte[] s) { Array.Clear(s); return s; }
}

/// <summary>Copies RGBA pictures between sizes (nearest pixel); the video path's only scaling.</summary>
internal static class Blit
{
    public static void Stretch(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        for (var y = 0; y < dh; y++)
        {
            var sy = (int)((long)y * sh / dh);
            for (var x = 0; x < dw; x++)
            {
                var sx = (int)((long)x * sw / dw);
                src.Slice((sy * sw + sx) * 4, 4).CopyTo(dst.Slice((y * dw + x) * 4, 4));
            }
        }
    }

    public static void Centre(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        var w = Math.Min(sw, dw);
        var h = Math.Min(sh, dh);
        var sx = (sw - w) / 2;
        var sy = (sh - h) / 2;
        var dx = (dw - w) / 2;
        var dy = (dh - h) / 2;
        for (var y = 0; y < h; y++)
            src.Slice(((sy + y) * sw + sx) * 4, w * 4).CopyTo(dst.Slice(((dy + y) * dw + dx) * 4, w * 4));
    }
}
