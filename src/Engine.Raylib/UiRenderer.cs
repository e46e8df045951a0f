using System.Numerics;
using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws the UI of every active canvas in the order <see cref="UiTree.Collect"/> gives (last
/// sibling on top). Per object: its raw image, then its slider, then its label. Buttons have no
/// look of their own; their images and children draw them.
/// </summary>
internal sealed class UiRenderer
{
    private const float MissingAdvance = 0.8f; // ems taken by the box of a character no font has
    private readonly List<UiDrawItem> _items = new();
    private readonly TextureCache _textures;
    private readonly FontStack _fonts;

    public UiRenderer(TextureCache textures, FontStack fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    public void Draw(EngineRuntime runtime, CanvasViewport view)
    {
        UiTree.Collect(runtime, _items);
        BeginScissorMode((int)MathF.Round(view.OffsetX), (int)MathF.Round(view.OffsetY),
            (int)MathF.Round(Canvas.ReferenceWidth * view.Scale), (int)MathF.Round(Canvas.ReferenceHeight * view.Scale));
        BeginMode2D(new Camera2D { Offset = new Vector2(view.OffsetX, view.OffsetY), Target = Vector2.Zero, Rotation = 0, Zoom = view.Scale });
        foreach (var item in _items)
        {
            var o = item.Object;
            if (o.GetComponent<RawImage>() is { IsActiveAndEnabled: true } image) DrawImage(image, item.Rect);
            if (o.GetComponent<Slider>() is { IsActiveAndEnabled: true } slider) DrawSlider(slider, item.Rect);
            if (o.GetComponent<TextLabel>() is { IsActiveAndEnabled: true } label) DrawLabel(label, item.Rect, view);
        }
        EndMode2D();
        EndScissorMode();
    }

    private void DrawImage(RawImage image, RectF r)
    {
        var tint = ToNative(image.Color, image.Alpha);
        if (image.Texture is { IsDestroyed: false } texture)
        {
            var native = _textures.Get(texture);
            // A picture a camera drew has its rows bottom-up; a negative source height turns it over.
            var height = TextureCache.IsDrawnOnGpu(texture) ? -texture.Height : texture.Height;
            DrawTexturePro(native, new Rectangle(0, 0, texture.Width, height), ToRect(r), Vector2.Zero, 0, tint);
        }
        else
        {
            DrawRectangleRec(ToRect(r), tint);
        }
    }

    private static void DrawSlider(Slider slider, RectF r)
    {
        DrawRectangleRec(ToRect(r), ToNative(slider.BackgroundColor));
        var fill = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        if (fill > 0) DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), ToNative(slider.FillColor));
    }

    private void DrawLabel(TextLabel label, RectF r, CanvasViewport view)
    {
        var text = label.Text;
        var size = label.FontSize;
        if (string.IsNullOrEmpty(text) || !(size > 0)) return;
        _fonts.Require(text);
        var lines = TextLayout.Wrap(text, r.Width, cp => Advance(cp, size, view.Scale));
        // Every face is drawn with an em of the label's size, on a shared baseline.
        var ascent = size * _fonts.LineAscentInEms;
        var lineHeight = ascent + size * _fonts.LineDescentInEms;
        var top = r.Y + (r.Height - lines.Count * lineHeight) / 2f;
        var tint = ToNative(label.Color);
        foreach (var line in lines)
        {
            var x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - line.Width,
                _ => r.X + (r.Width - line.Width) / 2f,
            };
            DrawRuns(line.Codepoints, x, top + ascent, size, view, tint);
            top += lineHeight;
        }
    }

    private float Advance(int cp, float size, float scale)
    {
        if (_fonts.IsMissing(cp)) return size * MissingAdvance;
        var face = _fonts.FaceFor(cp);
        var drawn = size * _fonts.HeightInEms(face);
        return FontStack.Advance(_fonts.Get(face, PixelSize(drawn * scale)), cp, drawn);
    }

    /// <summary>Draws a line as runs of characters that share a face, each placed on the baseline.</summary>
    private unsafe void DrawRuns(int[] cps, float x, float baseline, float size, CanvasViewport view, RColor tint)
    {
        var start = 0;
        while (start < cps.Length)
        {
            if (_fonts.IsMissing(cps[start]))
            {
                DrawMissing(x, baseline, size, tint);
                x += size * MissingAdvance;
                start++;
                continue;
            }
            var face = _fonts.FaceFor(cps[start]);
            var end = start + 1;
            while (end < cps.Length && !_fonts.IsMissing(cps[end]) && _fonts.FaceFor(cps[end]) == face) end++;
            var drawn = size * _fonts.HeightInEms(face);
            var font = _fonts.Get(face, PixelSize(drawn * view.Scale));
            var y = Snap(baseline - size * _fonts.AscentInEms(face), view.OffsetY, view.Scale);
            fixed (int* p = &cps[start]) DrawTextCodepoints(font, p, end - start, new Vector2(Snap(x, view.OffsetX, view.Scale), y), drawn, 0, tint);
            for (var i = start; i < end; i++) x += FontStack.Advance(font, cps[i], drawn);
            start = end;
        }
    }

    /// <summary>A character no font has: an outlined box, as text renderers show a missing glyph.</summary>
    private static void DrawMissing(float x, float baseline, float size, RColor tint) =>
        DrawRectangleLinesEx(new Rectangle(x + size * 0.1f, baseline - size * 0.75f, size * 0.6f, size * 0.8f), MathF.Max(1f, size / 16f), tint);

    /// <summary>Rasterising at the drawn pixel size keeps glyphs sharp; large sizes share buckets so resizing reloads less.</summary>
    private static int PixelSize(float pixels)
    {
        var px = (int)MathF.Round(Math.Clamp(pixels, 6f, 200f));
        return px <= 32 ? px : px <= 64 ? px / 2 * 2 : px / 4 * 4;
    }

    /// <summary>Moves a canvas coordinate onto a whole window pixel, so text is not smeared by filtering.</summary>
    private static float Snap(float canvas, float offset, float scale) => (MathF.Round(canvas * scale + offset) - offset) / scale;

    private static Rectangle ToRect(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    internal static RColor ToNative(Color c, float alpha = 1f) => new(
        Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * Math.Clamp(alpha, 0f, 1f)));

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);
}
