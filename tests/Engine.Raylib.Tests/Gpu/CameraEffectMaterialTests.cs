using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Xunit;

namespace Engine.Raylib.Tests.Gpu;

/// <summary>
/// The sample camera-effect materials drawn pass by pass as the effect passes draw them, on the
/// real driver: bloom spreads a bright spot, the composite tone-maps, the perimeter glows at the
/// edge, the presentation pass grades the picture, and the top-left flag turns the picture over.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CameraEffectMaterialTests
{
    public CameraEffectMaterialTests(WindowFixture fixture) => fixture.Enter();

    [Fact]
    public void Bright_spot_blooms_into_its_neighbours_through_the_pyramid_and_composite()
    {
        using var gpu = new GpuKit();
        var arena = Bound("arena_effects");
        var colour = gpu.Texture(64, 64, TextureFormat.RgbaHalf, name: "camera colour");
        gpu.ClearTo(colour, Color.Black);
        gpu.DrawFullscreen(colour, GpuKit.FullscreenMaterial("Spot", "vec2 d = abs(gl_FragCoord.xy - vec2(32.0)); finalColor = (d.x < 2.0 && d.y < 2.0) ? vec4(4.0, 4.0, 4.0, 1.0) : vec4(0.0, 0.0, 0.0, 1.0);"), 0);

        var level0 = Draw(gpu, arena, 0, colour, null, 32, 1f);
        var level1 = Draw(gpu, arena, 1, level0, null, 16, 1f);
        var up = Draw(gpu, arena, 2, level1, level0, 32, 0.75f);
        var bloomed = Draw(gpu, arena, 3, colour, up, 64, 1f);
        var black = gpu.Texture(32, 32, TextureFormat.RgbaHalf);
        gpu.ClearTo(black, Color.Black);
        var plain = Draw(gpu, arena, 3, colour, black, 64, 1f);

        var b = GpuKit.Read(bloomed);
        var p = GpuKit.Read(plain);
        Assert.True(GpuKit.Read(level0)[16, 16].X > 0.5f, "the bright pass dropped the spot");
        // Six pixels from the spot: dark without bloom, lit with it.
        Assert.True(p[32, 38].X < 0.01f, $"no bloom should leave the neighbour dark, got {p[32, 38]}");
        Assert.True(b[32, 38].X > 0.02f, $"bloom did not reach the neighbour: {b[32, 38]}");
        Assert.True(b[32, 38].X > b[32, 46].X, "bloom should fade with distance");
        // Far corner: neither has light; tone mapping keeps colours in 0..1 and the spot bright.
        Assert.True(b[2, 2].X < 0.01f);
        Assert.InRange(b[32, 32].X, 0.8f, 1f);
    }

    [Fact]
    public void Perimeter_glows_as_far_in_from_every_side_in_pixels_over_the_existing_colour()
    {
        using var gpu = new GpuKit();
        var arena = Bound("arena_effects");
        // Far wider than high: a glow measured in texture coordinates would reach 2.7 times further in from the sides.
        var colour = gpu.Texture(480, 180, TextureFormat.RgbaHalf);
        gpu.ClearTo(colour, new Color(0.2f, 0.2f, 0.2f));

        gpu.DrawFullscreen(colour, arena, 4, GpuKit.Float("_BloomSampleScale", 1f), GpuKit.Float("_QuellonViewportTopLeft", 0f));

        var pixels = GpuKit.Read(colour);
        var edge = pixels[90, 0];
        Assert.True(edge.X > 0.45f && edge.X > edge.Z + 0.25f, $"edge should glow in the perimeter's orange, got {edge}");
        Assert.True(pixels[0, 240].X > 0.45f, $"top edge too, got {pixels[0, 240]}");
        // Ten pixels in from the left, the right, the top and the bottom: the same glow, clearly lit.
        var left = pixels[90, 10].X;
        Assert.True(left > 0.3f, $"the glow should still be bright ten pixels in, got {left}");
        Assert.Equal(left, pixels[90, 469].X, 2);
        Assert.Equal(left, pixels[10, 240].X, 2);
        Assert.Equal(left, pixels[169, 240].X, 2);
        Assert.Equal(0.2f, pixels[90, 240].X, 2); // the middle keeps what was drawn
        Assert.Equal(0.2f, pixels[90, 240].Z, 2);
    }

    [Theory]
    // Through the composite without bloom: a sprite's white comes out white and black stays black; a mid
    // grey comes out no darker (the curve's shoulder lifts it a little) and stays grey.
    [InlineData(1f, 1f, 1f, 0.99f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 0.005f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.72f)]
    public void Tone_curve_keeps_the_sprites_brightness(float r, float g, float b, float low, float high)
    {
        using var gpu = new GpuKit();
        var arena = Bound("arena_effects");
        var colour = gpu.Texture(64, 36, TextureFormat.RgbaHalf);
        gpu.ClearTo(colour, new Color(r, g, b));
        var black = gpu.Texture(32, 18, TextureFormat.RgbaHalf);
        gpu.ClearTo(black, Color.Black);

        var centre = GpuKit.Read(Draw(gpu, arena, 3, colour, black, 64, 36, 1f))[18, 32];

        Assert.InRange(centre.X, low, high);
        Assert.Equal(centre.X, centre.Y, 3);
        Assert.Equal(centre.X, centre.Z, 3);
    }

    [Fact]
    public void Presentation_pass_grades_saturation_contrast_and_vignette()
    {
        using var gpu = new GpuKit();
        var picture = Bound("presentation_picture");
        var colour = gpu.Texture(64, 36);
        gpu.ClearTo(colour, new Color(0.6f, 0.4f, 0.4f));

        var graded = GpuKit.Read(Draw(gpu, picture, 0, colour, null, 64, 36, 1f));

        var centre = graded[18, 32];
        Assert.True(centre.X - centre.Y > 0.22f, $"saturation/contrast should widen the 0.2 red lead, got {centre}");
        Assert.True(graded[0, 0].X < centre.X - 0.02f, "corners should be darker than the centre");
        Assert.Equal(1f, centre.W);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void Top_left_flag_turns_the_picture_over(float topLeft, bool flipped)
    {
        using var gpu = new GpuKit();
        var picture = Bound("presentation_picture");
        var colour = gpu.Texture(16, 16, filter: TextureFilter.Point);
        gpu.ClearTo(colour, Color.Clear);
        // GL's fragment rows count from the bottom: y above 8 is the upper half.
        gpu.DrawFullscreen(colour, GpuKit.FullscreenMaterial("Halves", "finalColor = gl_FragCoord.y > 8.0 ? vec4(1.0, 0.0, 0.0, 1.0) : vec4(0.0, 0.0, 1.0, 1.0);"), 0);
        var output = gpu.Texture(16, 16);
        gpu.ClearTo(output, Color.Black);

        gpu.DrawFullscreen(output, picture, 0, GpuKit.Source(colour), GpuKit.TexelSize(colour), GpuKit.Float("_BloomSampleScale", 1f), GpuKit.Float("_QuellonViewportTopLeft", topLeft));

        var top = GpuKit.Read(output)[2, 8];
        Assert.Equal(flipped, top.Z > top.X);
    }

    /// <summary>A sample material as a binding leaves it: the full-screen keyword enabled.</summary>
    private static Material Bound(string name)
    {
        var m = SampleMaterials.Load(name);
        m.EnableKeyword(GpuKit.Fullscreen);
        return m;
    }

    private static FrameTexture Draw(GpuKit gpu, Material m, int pass, FrameTexture source, FrameTexture? bloom, int size, float sampleScale) =>
        Draw(gpu, m, pass, source, bloom, size, size, sampleScale);

    /// <summary>One effect draw into a new texture, with the properties an effect pass sets.</summary>
    private static FrameTexture Draw(GpuKit gpu, Material m, int pass, FrameTexture source, FrameTexture? bloom, int width, int height, float sampleScale)
    {
        var target = gpu.Texture(width, height, source.Description.Format);
        var block = new List<ShaderProperty> { GpuKit.Source(source), GpuKit.TexelSize(source), GpuKit.Float("_BloomSampleScale", sampleScale), GpuKit.Float("_QuellonViewportTopLeft", 0f) };
        if (bloom is not null) block.Add(GpuKit.Source(bloom, "_WorldBossBloomTex"));
        gpu.DrawFullscreen(target, m, pass, [.. block]);
        return target;
    }
}
