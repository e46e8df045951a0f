/*
 * Checks the refraction pass, which copies the camera colour into a texture, publishes that as a
 * global and then draws the tagged transparent objects over the same camera colour. The
 * constructor binds the arena effects to the camera first, because Refraction looks the pass up
 * among that camera's passes. One test records the pass by itself through RecordAlone and inspects
 * the graph; the others render a whole frame with the rig and compare the recorded passes with the
 * calls that reached the device.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using TestSupport;
using Xunit;

public sealed class RefractionPassTests : IDisposable
{
    /// <summary>
    /// The id that links the two halves: the capture sets this global and the draw declares that it
    /// reads it.
    /// </summary>
    private static readonly int GrabId = CameraEffectsRig.Id("_QuellonRefractionTexture");
    private readonly CameraEffectsRig _rig = new(320, 180);
    private readonly Camera _camera;

    public RefractionPassTests()
    {
        _camera = _rig.Camera("arena");
        QuellonCameraEffectBindings.BindArena(_camera, _rig.ArenaMaterial, 64, 7);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Picks the pass by position, so a change in the order or number of the arena camera's passes
    /// makes this return another one.
    /// </summary>
    private RenderPass Refraction => _rig.PassesFor(_camera)[1];

    /// <summary>Records the refraction pass alone into a fresh graph, as the pipeline would at its event.</summary>
    private (RenderGraph Graph, ResourceData Resources) RecordAlone(bool depthTexture)
    {
        var graph = new RenderGraph();
        graph.BeginRecording();
        var cameraData = new CameraData(_camera, new TextureDescription(320, 180));
        var resources = new ResourceData
        {
            CameraColor = graph.CreateTexture(new TextureDescription(320, 180, TextureFormat.RgbaHalf) { Name = "Camera colour", Filter = TextureFilter.Point }),
            CameraDepth = graph.CreateTexture(new TextureDescription(320, 180) { Name = "Camera depth", DepthBuffer = true }),
        };
        // Without this the resource keeps its default, which lets the test see that the pass then
        // declares no read of it.
        if (depthTexture) resources.CameraDepthTexture = graph.CreateTexture(new TextureDescription(320, 180) { Name = "Camera depth texture", DepthBuffer = true });
        // Culling gets an empty list, so what is recorded here doesn't depend on any object being
        // visible.
        Refraction.RecordRenderGraph(graph, new FrameData(resources, cameraData, new RenderingData(cameraData, CullResult.Cull(_camera, [])), LightData.None));
        return (graph, resources);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pass_captures_the_colour_then_draws_over_it_with_depth_read_only(bool depthTexture)
    {
        var (graph, resources) = RecordAlone(depthTexture);
        var before = resources.CameraColor;
        Assert.Equal(["WorldBoss refraction capture", "WorldBoss laser refraction"], graph.Passes.Select(p => p.Name));

        var capture = graph.Passes[0];
        Assert.Equal(RecordedPassKind.Blit, capture.Kind);
        var blit = capture.Blit;
        // Scale one and offset zero copy the whole picture, from the colour handle taken before
        // any later pass could replace it.
        Assert.Equal((before, Vector2.One, Vector2.Zero, true), (blit.Source, blit.Scale, blit.Offset, blit.Bilinear));
        Assert.Equal((0, 0, -1, 0, 0, 1), (blit.SourceSlice, blit.DestinationSlice, blit.SliceCount, blit.SourceMip, blit.DestinationMip, blit.MipCount));
        // The global is set when the capture ends, so the draw that follows can find the copy
        // under GrabId.
        Assert.Equal((GrabId, blit.Destination), Assert.Single(capture.GlobalsSetAfterPass));
        // The copy has the size, format and point filter of the camera colour made in RecordAlone.
        var grab = graph.GetTextureDescription(blit.Destination);
        Assert.Equal(("WorldBoss refraction source", 320, 180, TextureFormat.RgbaHalf, TextureFilter.Point, 1, false, false),
            (grab.Name, grab.Width, grab.Height, grab.Format, grab.Filter, grab.MsaaSamples, grab.BindMultisampled, grab.ClearOnFirstUse));

        var draw = graph.Passes[1];
        Assert.Single(draw.RendererLists);
        Assert.Equal([GrabId], draw.GlobalTextureReads);
        Assert.Equal(depthTexture ? [resources.CameraDepthTexture] : [], draw.Reads);
        // The draw needs the existing picture kept under it, hence ReadWrite. It samples the copy
        // and not this attachment, so it doesn't read the texture it is writing.
        Assert.Equal((before, AttachmentAccess.ReadWrite), (draw.ColorAttachment, draw.ColorAccess));
        Assert.Equal((resources.CameraDepth, AttachmentAccess.Read), (draw.DepthAttachment, draw.DepthAccess));
        // The camera colour is still the same handle, so passes recorded later go on with the
        // picture and not with the copy.
        Assert.Equal(before, resources.CameraColor);
    }

    [Fact]
    public void Only_visible_transparent_objects_with_a_refraction_pass_are_drawn_back_to_front()
    {
        _camera.CullingMask = ~(1 << 5);
        // The extra standard pass lets this object also appear in the ordinary transparent draw,
        // which is checked at the end.
        var far = _rig.Sprite("far", new Vector3(0, -4, 0), CameraEffectsRig.Refracting("far", withStandardPass: true));
        var near = _rig.Sprite("near", new Vector3(0, 4, 0), CameraEffectsRig.Refracting("near"));
        // These three each miss one condition: the layer is masked out, the queue is not a
        // transparent one, or the material has no refraction pass.
        _rig.Sprite("culled layer", Vector3.Zero, CameraEffectsRig.Refracting("culled"), layer: 5);
        _rig.Sprite("opaque queue", Vector3.Zero, CameraEffectsRig.Refracting("opaque", queue: 2000));
        _rig.Sprite("untagged", Vector3.Zero, null);
        _rig.Render();

        var draw = Assert.Single(_rig.Passes("WorldBoss laser refraction"));
        Assert.Equal([far, near], _rig.Graph.RenderersOf(draw.RendererLists[0]));
        // The device draws the list with the tagged pass, after the capture made the grab global.
        var calls = _rig.Device.Calls;
        // The position of the capture splits the call list: the first renderer list after it is
        // the refraction draw, and the last one before it is the standard transparent draw.
        var blitAt = calls.ToList().FindIndex(c => c is BlitCall b && b.Destination.Name == "WorldBoss refraction source");
        var listCall = calls.Skip(blitAt).OfType<DrawRenderersCall>().First();
        Assert.Equal(["Refraction", "Refraction"], listCall.List.Items.Select(i => i.Pass.Name));
        Assert.All(listCall.List.Items, i => Assert.Contains(i.Properties, p => p.Id == GrabId && p.FrameTexture?.Name == "WorldBoss refraction source"));
        // The standard transparent draw used the other pass of "far" and skipped the one-pass "near".
        var standard = calls.Take(blitAt).OfType<DrawRenderersCall>().Last();
        Assert.Equal(["far Standard", "untagged Sprite"], standard.List.Items.Select(i => $"{i.Renderer.Object.Name} {i.Pass.Name}"));
    }

    [Fact]
    public void Without_tagged_objects_the_capture_still_runs_and_the_draw_draws_nothing()
    {
        _rig.Render();
        Assert.Single(_rig.Device.CallsOf<BlitCall>(), b => b.Destination.Name == "WorldBoss refraction source");
        // The global is still registered in the graph after the frame, though nothing was drawn
        // with it.
        Assert.Equal("WorldBoss refraction source", _rig.Graph.GlobalTextures[GrabId].Name);
        var draw = Assert.Single(_rig.Passes("WorldBoss laser refraction"));
        Assert.Empty(_rig.Graph.RenderersOf(draw.RendererLists[0]));
        // The pipeline made the camera depth texture that the pass asked for, and the pass reads it.
        Assert.Equal("Camera depth texture", _rig.Graph.GetTextureDescription(Assert.Single(draw.Reads)).Name);
    }
}
