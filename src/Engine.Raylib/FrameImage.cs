using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>A picture read back from the window or a PNG file: RGBA8 pixels, top row first.</summary>
public sealed class FrameImage
{
    public FrameImage(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width}x{height} RGBA pixels, got {rgba.Length} bytes.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel at (x, y) as (r, g, b, a).</summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Reads what has been drawn so far this frame (call before the frame is shown).</summary>
    internal static unsafe FrameImage FromScreen()
    {
        Rlgl.DrawRenderBatchActive(); // pending quads are still in the batch, not in the framebuffer
        var image = LoadImageFromScreen();
        try
        {
            return FromImage(image);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Loads a PNG file (no window needed).</summary>
    /// <exception cref="InvalidDataException">The file is missing or is not a picture.</exception>
    public static unsafe FrameImage LoadPng(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) throw new InvalidDataException($"Picture '{path}' does not exist.");
        var image = LoadImageFromMemory(".png", File.ReadAllBytes(path));
        if (image.Data == null) throw new InvalidDataException($"'{path}' is not a PNG picture.");
        try
        {
            ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            return FromImage(image);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>
    /// Saves as PNG: written under a temporary name beside the target, checked, then renamed,
    /// so a reader never sees half a file.
    /// </summary>
    /// <exception cref="IOException">The picture could not be written.</exception>
    public unsafe void SavePng(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The encoder picks the format from the extension, so the temporary name ends in .png too.
        var tmp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp.png");
        fixed (byte* data = Rgba)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!ExportImage(image, tmp) || !File.Exists(tmp) || new FileInfo(tmp).Length == 0)
            {
                File.Delete(tmp);
                throw new IOException($"Could not write the picture '{full}'.");
            }
        }
        File.Move(tmp, full, overwrite: true);
    }

    private static unsafe FrameImage FromImage(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            throw new InvalidDataException($"Unexpected pixel format {image.Format}.");
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        return new FrameImage(image.Width, image.Height, bytes);
    }
}
