/*
 * Checks frame textures on the real driver: tests clear, draw or blit into small textures and
 * compare the pixels read back, while the misuse test looks at exceptions instead. Each test makes
 * its own GpuKit, whose constructor begins a device frame and whose disposal releases the textures
 * and ends that frame. GpuKit.Read indexes [row, column] with the top row first, whereas
 * gl_FragCoord and UVs count up from the bottom, so expected rows are flipped against what the
 * shader sees.
 */
using System.Numerics;
using Engine.Rendering.Pipeline;
using Xunit;

namespace Engine.Raylib.Tests.Gpu;

/// <summary>Frame textures, full-screen draws and blits on the real driver, checked by reading pixels back.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameTextureTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fixture is entered before any GpuKit
    /// is made.
    /// </summary>
    public FrameTextureTests(WindowFixture fixture) => fixture.Enter();

    [Theory]
    [InlineData(TextureFormat.RgbaHalf, 2.5f, 10f)]
    [InlineData(TextureFormat.Rgba8, 1f, 1f)] // 8 bits per channel clamp at 1
    public void Colour_above_one_survives_only_in_half_float_textures(TextureFormat format, float expectedRed, float expectedBlue)
    {
        using var gpu = new GpuKit();
        var t = gpu.Texture(5, 3, format);
        gpu.ClearTo(t, new Color(2.5f, 0.25f, 10f, 1f));
        // Row 1, column 2 is the centre of the 5x3 texture; the unequal sides would expose swapped
        // indices.
        var p = GpuKit.Read(t)[1, 2];
        Assert.Equal(expectedRed, p.X, 2);
        // Two decimals leave room for 8-bit rounding: 0.25 is stored as 64/255, about 0.251.
        Assert.Equal(0.25f, p.Y, 2);
        Assert.Equal(expectedBlue, p.Z, 2);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 23)]
    [InlineData(640, 360)]
    public void Full_screen_triangle_covers_every_pixel(int width, int height)
    {
        using var gpu = new GpuKit();
        var t = gpu.Texture(width, height, TextureFormat.RgbaHalf);
        // DrawFullscreen keeps the existing colour, so a pixel the triangle misses still holds
        // this clear value and is counted below.
        gpu.ClearTo(t, Color.Clear);
        gpu.DrawFullscreen(t, GpuKit.FullscreenMaterial("Solid", "finalColor = vec4(0.25, 1.5, 0.5, 1.0);"), 0);
        var pixels = GpuKit.Read(t);
        var uncovered = 0;
        // Exact comparison works because 0.25, 1.5, 0.5 and 1 are all representable in half
        // floats.
        foreach (var p in pixels) if (p != new Vector4(0.25f, 1.5f, 0.5f, 1f)) uncovered++;
        Assert.Equal(0, uncovered);
    }

    [Fact]
    public void Blit_copies_and_scale_offset_picks_a_part_of_the_source()
    {
        using var gpu = new GpuKit();
        // A picture whose every pixel differs: red = column, green = row (top row is 0), point-sampled.
        var source = gpu.Texture(8, 4, TextureFormat.RgbaHalf, TextureFilter.Point);
        gpu.ClearTo(source, Color.Clear);
        // Pixel centres lie at .5, so floor gives whole indices. The 3.0 is height minus one: the
        // top row has y = 3.5 and yields green 0, the bottom row y = 0.5 yields 3.
        gpu.DrawFullscreen(source, GpuKit.FullscreenMaterial("Coords", "finalColor = vec4(floor(gl_FragCoord.x), 3.0 - floor(gl_FragCoord.y), 0.0, 1.0);"), 0);
        var copy = gpu.Texture(8, 4, TextureFormat.RgbaHalf, TextureFilter.Point);
        var quarter = gpu.Texture(4, 2, TextureFormat.RgbaHalf, TextureFilter.Point);

        gpu.Device.Blit(source, copy, Vector2.One, Vector2.Zero, bilinear: false);
        // Destination UV maps to source UV x 0.5 + 0.5: the right half of columns, and the half of rows at v 0.5..1.
        gpu.Device.Blit(source, quarter, new Vector2(0.5f), new Vector2(0.5f), bilinear: false);

        Assert.Equal(GpuKit.Read(source).Cast<Vector4>(), GpuKit.Read(copy).Cast<Vector4>());
        var q = GpuKit.Read(quarter);
        // GL's v = 1 is the top row, so the upper half of the source is rows 0..1.
        Assert.Equal(new Vector4(4, 0, 0, 1), q[0, 0]);
        // Column 3 has u = 3.5/4 = 0.875, mapped to 0.9375, which is 7.5 of 8 columns, so red is
        // 7. Row 1 has v = 0.25, mapped to 0.625, which is 2.5 of 4 rows from the bottom, so row 1
        // from the top.
        Assert.Equal(new Vector4(7, 1, 0, 1), q[1, 3]);
    }

    [Fact]
    public void Bilinear_blit_blends_neighbours_and_clamps_at_the_edge()
    {
        using var gpu = new GpuKit();
        var source = gpu.Texture(2, 1, TextureFormat.RgbaHalf, TextureFilter.Point);
        gpu.ClearTo(source, Color.Clear);
        gpu.DrawFullscreen(source, GpuKit.FullscreenMaterial("Halves", "finalColor = vec4(gl_FragCoord.x < 1.0 ? 0.0 : 1.0, 0.0, 0.0, 1.0);"), 0);
        var wide = gpu.Texture(4, 1, TextureFormat.RgbaHalf);

        // The source is point-filtered, so the blends expected below depend on the bilinear
        // argument. Destination centres fall at 0.25, 0.75, 1.25 and 1.75 source texels, and the
        // source centres are at 0.5 and 1.5; 0.75 is a quarter of the way, hence 0.25.
        gpu.Device.Blit(source, wide, Vector2.One, Vector2.Zero, bilinear: true);

        var row = GpuKit.Read(wide);
        Assert.Equal(0f, row[0, 0].X, 2); // clamped at the left edge, not wrapped to the right texel
        Assert.Equal(0.25f, row[0, 1].X, 2);
        Assert.Equal(0.75f, row[0, 2].X, 2);
        Assert.Equal(1f, row[0, 3].X, 2);
    }

    [Fact]
    public void Sampler_that_a_draw_leaves_unset_reads_nothing_rather_than_an_earlier_texture()
    {
        using var gpu = new GpuKit();
        var white = gpu.Texture(2, 2);
        gpu.ClearTo(white, Color.White);
        var first = gpu.Texture(2, 2);
        var second = gpu.Texture(2, 2);
        var sampling = GpuKit.FullscreenMaterial("Sampling", "finalColor = vec4(texture(_Optional, uv).rgb, 1.0);", declarations: "uniform sampler2D _Optional;");
        // The texture travels in this draw's property block and is not stored in the material, so
        // reusing the material below carries nothing over.
        gpu.DrawFullscreen(first, sampling, 0, GpuKit.Source(white, "_Optional"));

        // The next draw sets no texture, while the white one is still bound where the sampler last pointed.
        gpu.DrawFullscreen(second, sampling, 0);

        // White here proves the sampler works when set, which gives the black result of the second
        // draw its meaning.
        Assert.Equal(Vector4.One, GpuKit.Read(first)[0, 0]);
        Assert.Equal(new Vector4(0, 0, 0, 1), GpuKit.Read(second)[1, 1]);
    }

    [Fact]
    public void Render_targets_report_a_bottom_left_origin_and_depth_textures_are_made()
    {
        using var gpu = new GpuKit();
        var color = gpu.Texture(4, 4);
        var depth = gpu.Texture(4, 4, depth: true);
        Assert.False(gpu.Device.IsTextureOriginTopLeft(color));
        gpu.Device.BeginRasterPass(color, keepColor: false, depth, keepDepth: false, depthReadOnly: false);
        gpu.Device.Clear(Color.White, depth: true);
        gpu.Device.EndRasterPass();
        Assert.Equal(Vector4.One, GpuKit.Read(color)[3, 3]);
    }

    [Fact]
    public void Misuse_is_refused_with_a_clear_error()
    {
        using var gpu = new GpuKit();
        var t = gpu.Texture(4, 4);
        Assert.Throws<InvalidOperationException>(() => gpu.Device.Clear(Color.White, depth: false));
        // From here until EndRasterPass a pass is open, the state in which the blit must be
        // refused.
        gpu.Device.BeginRasterPass(t, false, null, false, false);
        Assert.Throws<InvalidOperationException>(() => gpu.Device.Blit(t, t, Vector2.One, Vector2.Zero, true));
        gpu.Device.EndRasterPass();
        // The kit still lists this texture and releases it again on disposal, so a second release
        // has to be tolerated.
        gpu.Device.ReleaseTexture(t);
        var e = Assert.Throws<InvalidOperationException>(() => gpu.Device.BeginRasterPass(t, false, null, false, false));
        // GpuKit.Texture names textures 'test' by default; the error must say which texture was
        // used after release.
        Assert.Contains("'test'", e.Message);
    }
}
