/*
 * Renders frames through the camera effects pipeline and checks what it recorded, both as render
 * graph passes and as draw calls on a recording device. Each test binds a camera to the arena
 * material, the presentation material or both, then renders; without a binding the effects add no
 * draws. The arena chain draws the perimeter, shrinks the picture level by level, blends back up
 * and composites into a new colour texture, which the presentation pass then reads. Draws are
 * identified by their shader pass index, which follows the order of the pass names in
 * CameraEffectsRig.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using TestSupport;
using Xunit;

public sealed class EffectPassTests
{
    private static readonly int MainTex = CameraEffectsRig.Id("_MainTex");
    private static readonly int TexelSize = CameraEffectsRig.Id("_MainTex_TexelSize");
    private static readonly int BloomTex = CameraEffectsRig.Id("_WorldBossBloomTex");
    private static readonly int SampleScale = CameraEffectsRig.Id("_BloomSampleScale");
    private static readonly int TopLeft = CameraEffectsRig.Id("_QuellonViewportTopLeft");

    /// <summary>
    /// Level 0 is half the screen, scaled down if its longer side exceeds the limit; later levels
    /// halve, rounding down, to no less than 1. The rows fit a count of floor(log2(longer side) +
    /// diffusion - 10), at least one and ending at 1x1, and a sample scale of 0.5 plus the dropped
    /// fraction. For 640: 9.321928 + 7 - 10 = 6.321928, so six levels and 0.821928. For 512 the sum
    /// is exactly 6, so the scale is 0.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 512, 7f, "512x288 256x144 128x72 64x36 32x18 16x9", 0.5f)]
    [InlineData(1280, 720, 2048, 7f, "640x360 320x180 160x90 80x45 40x22 20x11", 0.821928f)]
    [InlineData(1920, 1080, 1920, 20f, "960x540 480x270 240x135 120x67 60x33 30x16 15x8 7x4 3x2 1x1", 1.406891f)]
    [InlineData(5, 3, 100000, 7f, "2x2", float.NaN)] // 2.5 and 1.5 round to the even 2
    [InlineData(7, 7, 100000, 7f, "4x4", float.NaN)] // 3.5 rounds to 4
    [InlineData(1920, 1080, 0, 7f, "1x1", float.NaN)]
    [InlineData(1920, 1080, -40, 7f, "1x1", float.NaN)]
    [InlineData(1920, 1080, 512, float.NaN, "512x288", float.NaN)] // a count that is not a number is one level
    public void The_bloom_pyramid_has_the_levels_the_limit_and_diffusion_give(int width, int height, int limit, float diffusion, string levels, float sampleScale)
    {
        using var rig = new CameraEffectsRig(width, height);
        var camera = rig.Camera();
        QuellonCameraEffectBindings.BindArena(camera, rig.ArenaMaterial, limit, diffusion);
        rig.Render();

        var down = rig.Passes("WorldBoss bloom down");
        Assert.Equal(levels, string.Join(" ", down.Select(p => rig.Size(p.ColorAttachment))));
        var up = rig.Passes("WorldBoss bloom up");
        // The smallest level has nothing below it to blend in, so there is one up pass fewer than
        // down passes, and none for a single level.
        Assert.Equal(down.Length - 1, up.Length);
        // Up-sampling climbs back from the second-smallest level to level 0.
        Assert.Equal(down.Reverse().Skip(1).Select(p => rig.Size(p.ColorAttachment)), up.Select(p => rig.Size(p.ColorAttachment)));
        var composite = Assert.Single(rig.Passes("WorldBoss ACES and locator"));
        Assert.Equal($"{width}x{height}", rig.Size(composite.ColorAttachment));
        // The composite writes to a texture of its own at full size. With no presentation bound,
        // that texture is what gets presented.
        Assert.Equal("WorldBoss world color", rig.Graph.GetTextureDescription(composite.ColorAttachment).Name);
        Assert.Equal("WorldBoss world color", rig.Device.CallsOf<PresentCall>().Single().Source.Name);
        var upScales = rig.Draws.Where(d => d.Draw.PassIndex == 2).Select(d => d.Property(SampleScale)!.Value.Float).Distinct().ToArray();
        // NaN in a row means that no up draw is expected, because the pyramid has a single level.
        // Otherwise the up draws must share one scale, compared to five decimals.
        if (float.IsNaN(sampleScale)) Assert.Empty(upScales);
        else Assert.Equal(sampleScale, Assert.Single(upScales), 5);
    }

    [Fact]
    public void The_arena_draws_go_in_order_with_their_passes_sources_and_properties()
    {
        using var rig = new CameraEffectsRig();
        var camera = rig.Camera();
        QuellonCameraEffectBindings.BindArena(camera, rig.ArenaMaterial, 512, 7);
        QuellonCameraEffectBindings.BindPresentation(camera, rig.PresentationMaterial);
        rig.Render();

        var draws = rig.Draws;
        // Perimeter (4), first down (0), five more downs (1), five ups (2), composite (3): 13
        // arena draws for six levels. The last 0 is the first pass of the presentation material,
        // which is why the materials are compared as well.
        Assert.Equal([4, 0, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 3, 0], draws.Select(d => d.Draw.PassIndex));
        Assert.Equal(Enumerable.Repeat(rig.ArenaMaterial, 13).Append(rig.PresentationMaterial), draws.Select(d => d.Draw.Material));
        Assert.All(draws, d =>
        {
            // Three vertices, one instance and no transform: a single triangle that covers the
            // screen.
            Assert.Equal((3, 1, Matrix4x4.Identity), (d.Draw.VertexCount, d.Draw.InstanceCount, d.Draw.Transform));
            Assert.Contains("QUELLON_FULLSCREEN_TRIANGLE", d.Draw.Keywords);
            Assert.Equal(0f, d.Property(TopLeft)!.Value.Float);
        });

        // The perimeter has no source texture, so the texture properties are absent and the sample
        // scale stays at 1.
        var perimeter = draws[0];
        Assert.Null(perimeter.Property(MainTex));
        Assert.Null(perimeter.Property(TexelSize));
        Assert.Null(perimeter.Property(BloomTex));
        Assert.Equal(1f, perimeter.Property(SampleScale)!.Value.Float);

        // Storage is pooled and renamed by later uses: textures are told apart by the pass that drew into them.
        var targets = rig.Device.CallsOf<BeginRasterPassCall>().ToArray();
        var first = draws[1];
        var cameraColour = first.Property(MainTex)!.Value.FrameTexture!;
        Assert.Same(targets.First(t => t.ColorName == "Camera colour").Color, cameraColour);
        // Texel size describes the source, not the target: one over width and height, then width
        // and height. The first down draw reads the full-size camera colour.
        Assert.Equal(new Vector4(1f / 1920, 1f / 1080, 1920, 1080), first.Property(TexelSize)!.Value.Vector);
        Assert.Null(first.Property(BloomTex));

        var second = draws[2];
        Assert.Equal(new Vector4(1f / 512, 1f / 288, 512, 288), second.Property(TexelSize)!.Value.Vector);

        // Each up draw blends in the down level of its own size.
        foreach (var upDraw in draws.Skip(7).Take(5))
        {
            var bloom = upDraw.Property(BloomTex)!.Value.FrameTexture!;
            var source = upDraw.Property(MainTex)!.Value.FrameTexture!;
            // The exact factor of two holds because 512x288 halves evenly down to 16x9. A size
            // that rounds on the way, such as 45 to 22, would break this check.
            Assert.Equal((source.Width * 2, source.Height * 2), (bloom.Width, bloom.Height));
            Assert.Equal(0.5f, upDraw.Property(SampleScale)!.Value.Float);
        }

        var composite = draws[12];
        // The composite reads the same camera colour as the first down draw, together with the
        // finished level 0 of the bloom.
        Assert.Same(cameraColour, composite.Property(MainTex)!.Value.FrameTexture);
        Assert.Equal((512, 288), (composite.Property(BloomTex)!.Value.FrameTexture!.Width, composite.Property(BloomTex)!.Value.FrameTexture!.Height));
        Assert.Equal(1f, composite.Property(SampleScale)!.Value.Float);

        var picture = draws[13];
        Assert.Same(targets.Single(t => t.ColorName == "WorldBoss world color").Color, picture.Property(MainTex)!.Value.FrameTexture);
        Assert.Null(picture.Property(BloomTex));
        Assert.Equal("Picture color", rig.Device.CallsOf<PresentCall>().Single().Source.Name);
    }

    [Fact]
    public void Draws_with_a_source_replace_their_target_while_the_perimeter_draws_over_the_camera_colour()
    {
        using var rig = new CameraEffectsRig(640, 360);
        var camera = rig.Camera();
        QuellonCameraEffectBindings.BindArena(camera, rig.ArenaMaterial, 128, 7);
        rig.Render();
        var graph = rig.Graph;
        var perimeter = Assert.Single(rig.Passes("WorldBoss arena perimeter"));
        // ReadWrite keeps what is already in the camera colour, so the perimeter blends over it.
        // It is an attachment and not a sampled texture, hence the empty list of reads.
        Assert.Equal(("Camera colour", AttachmentAccess.ReadWrite), (graph.GetTextureDescription(perimeter.ColorAttachment).Name, perimeter.ColorAccess));
        Assert.Empty(perimeter.Reads);
        Assert.False(perimeter.DepthAttachment.IsValid());

        var effects = graph.Passes.Where(p => p.Name.StartsWith("WorldBoss bloom", StringComparison.Ordinal) || p.Name == "WorldBoss ACES and locator").ToArray();
        Assert.All(effects, p =>
        {
            // A full-screen draw replaces every pixel, so the old contents need neither loading
            // nor clearing.
            Assert.Equal(AttachmentAccess.WriteAll, p.ColorAccess);
            Assert.False(p.DepthAttachment.IsValid());
            var d = graph.GetTextureDescription(p.ColorAttachment);
            // Shaped like the camera colour (its format), without depth, one sample, not cleared, bilinear.
            Assert.Equal((TextureFormat.RgbaHalf, false, 1, false, false, TextureFilter.Bilinear), (d.Format, d.DepthBuffer, d.MsaaSamples, d.BindMultisampled, d.ClearOnFirstUse, d.Filter));
        });
        var upPass = rig.Passes("WorldBoss bloom up")[0];
        Assert.Equal(2, upPass.Reads.Count); // the coarser result and the same-size down level

        // The perimeter's draw is the first thing drawn over the cleared colour, before the opaque objects.
        var keeps = rig.Device.CallsOf<BeginRasterPassCall>().Select(c => c.KeepColor).Take(2);
        Assert.Equal([false, true], keeps);
    }

    [Fact]
    public void A_top_left_origin_is_reported_to_the_shaders()
    {
        using var rig = new CameraEffectsRig(64, 64);
        // Set before rendering, because the draw carries the origin as a shader property: 1 for
        // top left, 0 in the other tests.
        rig.Device.TextureOriginTopLeft = true;
        var camera = rig.Camera();
        QuellonCameraEffectBindings.BindPresentation(camera, rig.PresentationMaterial);
        rig.Render();
        var draw = Assert.Single(rig.Draws);
        Assert.Equal(1f, draw.Property(TopLeft)!.Value.Float);
        var pass = Assert.Single(rig.Passes("Picture color after HUD"));
        Assert.Equal(("Picture color", "64x64", AttachmentAccess.WriteAll), (rig.Graph.GetTextureDescription(pass.ColorAttachment).Name, rig.Size(pass.ColorAttachment), pass.ColorAccess));
        // With no arena bound there is no composite, so the picture pass reads the camera colour
        // directly.
        Assert.Equal("Camera colour", rig.Graph.GetTextureDescription(Assert.Single(pass.Reads)).Name);
    }

    [Fact]
    public void A_target_without_area_records_no_full_size_texture_and_keeps_the_camera_colour()
    {
        using var rig = new CameraEffectsRig();
        var camera = rig.Camera();
        QuellonCameraEffectBindings.BindArena(camera, rig.ArenaMaterial, 512, 7);
        QuellonCameraEffectBindings.BindPresentation(camera, rig.PresentationMaterial);
        // Both materials are bound so that the list includes bloom at index 2 and the picture at
        // index 3; binding just one would shift these positions.
        var passes = rig.PassesFor(camera);
        var graph = new RenderGraph();
        graph.BeginRecording();
        // The passes were collected for a normal screen, but they are recorded against a 0x0
        // target.
        var cameraData = new CameraData(camera, new TextureDescription(0, 0));
        var colour = graph.CreateTexture(new TextureDescription(4, 4, TextureFormat.RgbaHalf) { Name = "Camera colour" });
        var resources = new ResourceData { CameraColor = colour };
        var frame = new FrameData(resources, cameraData, new RenderingData(cameraData, CullResult.Cull(camera, [])), LightData.None);
        passes[2].RecordRenderGraph(graph, frame); // bloom
        passes[3].RecordRenderGraph(graph, frame); // picture
        // Bloom still records one level, clamped to 1x1, but neither the composite nor the picture
        // pass follows. Replacing the camera colour here would hand later passes a texture without
        // area.
        Assert.Equal(["WorldBoss bloom down"], graph.Passes.Select(p => p.Name));
        Assert.Equal((1, 1), (graph.GetTextureDescription(graph.Passes[0].ColorAttachment).Width, graph.GetTextureDescription(graph.Passes[0].ColorAttachment).Height));
        Assert.Equal(colour, resources.CameraColor);
    }

    [Fact]
    public void Pass_records_and_the_render_function_are_made_once_and_reused_every_frame()
    {
        using var rig = new CameraEffectsRig(256, 256);
        var camera = rig.Camera();
        QuellonCameraEffectBindings.BindArena(camera, rig.ArenaMaterial, 256, 7);
        rig.Render();
        // Taken before the second Render, which records the graph anew, so the two frames can be
        // compared.
        var firstFrame = rig.Passes("WorldBoss bloom down").Select(p => p.PassData).ToArray();
        rig.Render();
        var secondFrame = rig.Passes("WorldBoss bloom down");
        Assert.Equal(firstFrame, secondFrame.Select(p => p.PassData));
        // Half of 256 is 128, below the limit, and log2(128) + 7 - 10 gives 4 levels. The count
        // guards against a comparison of two empty lists.
        Assert.Equal(4, secondFrame.Length);
        // Down, up, composite and perimeter passes share one render function, so what differs
        // between them has to travel in the pass data.
        Assert.Single(rig.Graph.Passes.Where(p => p.Name.StartsWith("WorldBoss bloom", StringComparison.Ordinal) || p.Name == "WorldBoss ACES and locator" || p.Name == "WorldBoss arena perimeter")
            .Select(p => p.RenderFunction).Distinct());
    }
}
