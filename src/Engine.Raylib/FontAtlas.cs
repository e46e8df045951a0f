using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Builds a raylib font from a font file: raylib rasterises the glyphs, this class packs them.
/// Raylib's own packer guesses the atlas size from the glyphs' total width and drops the glyphs
/// that do not fit, which happens with a few large CJK glyphs (the last character of a label
/// went missing); here the atlas grows until every glyph has its place.
/// </summary>
internal static class FontAtlas
{
    private const int Padding = 2;

    /// <summary>Loads the code points at the pixel size; null when the file gives no glyphs. Free with UnloadFont.</summary>
    public static unsafe Font? Load(byte[] file, int pixelSize, int[] codepoints)
    {
        if (codepoints.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(data, file.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;

        var count = codepoints.Length;
        var places = Pack(glyphs, count, out var width, out var height);
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++) (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]) = (255, 255, 255);
        var recs = (Rectangle*)MemAlloc((uint)(count * sizeof(Rectangle))); // raylib frees it in UnloadFont
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var (x, y) = places[i];
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            if (image.Data == null) continue;
            var pixels = (byte*)image.Data; // one coverage byte per pixel
            for (var row = 0; row < image.Height; row++)
                for (var col = 0; col < image.Width; col++)
                    rgba[((y + row) * width + x + col) * 4 + 3] = pixels[row * image.Width + col];
        }
        var blank = GenImageColor(width, height, Raylib_cs.Color.Blank);
        var texture = LoadTextureFromImage(blank);
        UnloadImage(blank);
        UpdateTexture(texture, rgba);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font
        {
            BaseSize = pixelSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>Shelf packing into a power-of-two atlas, doubled until everything fits.</summary>
    private static unsafe (int X, int Y)[] Pack(GlyphInfo* glyphs, int count, out int width, out int height)
    {
        long area = 0;
        for (var i = 0; i < count; i++) area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
        width = 64;
        while ((long)width * width < area * 2) width *= 2;
        for (var i = 0; i < count; i++) while (glyphs[i].Image.Width + 2 * Padding > width) width *= 2;
        height = width;
        var places = new (int, int)[count];
        while (true)
        {
            int x = Padding, y = Padding, rowHeight = 0;
            var fits = true;
            for (var i = 0; i < count && fits; i++)
            {
                var image = glyphs[i].Image;
                if (x + image.Width + Padding > width)
                {
                    x = Padding;
                    y += rowHeight + 2 * Padding;
                    rowHeight = 0;
                }
                if (y + image.Height + Padding > height) fits = false;
                places[i] = (x, y);
                x += image.Width + 2 * Padding;
                rowHeight = Math.Max(rowHeight, image.Height);
            }
            if (fits) return places;
            height *= 2;
        }
    }
}
