/*
 * Exercises the render pipeline against a recording device, so a frame is judged by the names of
 * its graph passes and by the calls the device noted, not by pixels. Each test has its own engine,
 * whose builtin root is a fresh temporary folder. Pipeline writes the renderer asset there before
 * it asks for the pipeline, because the engine keeps the first pipeline it makes; tests that want
 * no features call RenderPipeline.For directly. PipelineProbeFeature is steered through static
 * members, which a test fills before Render and which are reset before and after each test.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Video;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class RenderPipelineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the GUID gives every case
    /// its own folder and no renderer asset leaks into the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "render-tests", Guid.NewGuid().ToString("N"));
    private readonly EngineHarness _engine;
    private readonly RecordingRenderDevice _device = new(320, 180);

    public RenderPipelineTests()
    {
        // The state is static and Creations is compared with absolute counts, so leftovers from
        // another test would break the sums.
        PipelineProbeFeature.Reset();
        Directory.CreateDirectory(_folder);
        _engine = new EngineHarness(builtinRoot: _folder);
    }

    public void Dispose()
    {
        _engine.Dispose();
        PipelineProbeFeature.Reset();
        // The recursive flag is needed because the folder may hold the renderer asset; without it,
        // deleting a folder that isn't empty throws.
        Directory.Delete(_folder, true);
    }

    private RenderPipeline Pipeline(string features)
    {
        // The argument is the raw inside of a JSON list, so callers supply the quotes:
        // "\"PipelineProbeFeature\"" becomes { "features": ["PipelineProbeFeature"] }. The doubled
        // braces are the escape for single ones in an interpolated string.
        File.WriteAllText(Path.Combine(_folder, "Renderer.renderer.json"), $"{{ \"features\": [{features}] }}");
        return RenderPipeline.For(_engine.Runtime);
    }

    /// <summary>
    /// Reads the graph as the last Render left it, in running order, so it is only useful after a
    /// Render.
    /// </summary>
    private static string[] PassNames(RenderPipeline p) => p.Graph.Passes.Select(x => x.Name).ToArray();

    [Fact]
    public void The_engine_holds_one_pipeline_whose_features_come_from_the_renderer_asset()
    {
        // One feature that works, one type that can't be found and one that can't be created: the
        // two bad ones each log an error and are left out, without stopping the pipeline from
        // being made.
        var p = Pipeline("\"PipelineProbeFeature\", \"NoSuchFeature\", \"BrokenProbeFeature\"");
        Assert.Same(p, RenderPipeline.For(_engine.Runtime));
        Assert.Same(p, _engine.Runtime.GetSystem<RenderPipeline>());
        Assert.IsType<PipelineProbeFeature>(Assert.Single(p.Features));
        Assert.Equal(1, PipelineProbeFeature.Creations);
        Assert.Contains(_engine.Messages(LogLevel.Error), m => m.Contains("'NoSuchFeature'"));
        Assert.Contains(_engine.Messages(LogLevel.Error), m => m.Contains("cannot create"));
        // Calling this again builds the features anew instead of keeping the old ones, so the
        // count goes from 1 to 2.
        p.CreateFeatures();
        Assert.Equal(2, PipelineProbeFeature.Creations);
    }

    /// <summary>
    /// The cases go from outside in: broken syntax, a wrong top level, a list that is a string, and
    /// an empty entry in a proper list. Parse gets the file name only to put it in the message; no
    /// file is read here.
    /// </summary>
    [Theory]
    [InlineData("[", "not valid JSON")]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{ \"features\": \"QuellonCameraEffects\" }", "is not a list")]
    [InlineData("{ \"features\": [\"\"] }", "type name")]
    public void A_broken_renderer_asset_is_refused_naming_its_file(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => RendererAsset.Parse(json, "Renderer.renderer.json"));
        Assert.Contains("Renderer.renderer.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Without_a_renderer_asset_the_pipeline_runs_the_standard_passes_only()
    {
        var p = RenderPipeline.For(_engine.Runtime);
        Assert.Empty(p.Features);
        RenderFixtures.TopDownCamera();
        p.Render(_device);
        Assert.Equal(["Clear camera", "Draw opaque objects", "Draw transparent objects", "Present camera"], PassNames(p));
        // Depth textures are created through the same call, so they are filtered out to reach the
        // camera's colour texture, which takes the screen size.
        var colour = _device.CallsOf<CreateTextureCall>().First(c => !c.Description.DepthBuffer);
        Assert.Equal((320, 180, TextureFormat.Rgba8), (colour.Description.Width, colour.Description.Height, colour.Description.Format));
        // The camera has no target texture, so its present call carries a null target.
        Assert.Null(_device.CallsOf<PresentCall>().Single().Target);
        Assert.Equal(Color.Black, _device.CallsOf<ClearCall>().Single().Color);
    }

    [Fact]
    public void Enqueued_passes_run_by_event_value_around_the_standard_passes()
    {
        var p = Pipeline("\"PipelineProbeFeature\"");
        // The passes are added out of order on purpose: "after post" comes first here yet runs
        // last before the present. The two with an equal event must keep the order they were added
        // in, so the ordering has to be stable.
        PipelineProbeFeature.Passes.AddRange([
            new ProbePass("after post", RenderPassEvent.AfterRenderingPostProcessing),
            new ProbePass("before post", RenderPassEvent.BeforeRenderingPostProcessing),
            new ProbePass("after transparents", RenderPassEvent.AfterRenderingTransparents),
            new ProbePass("before opaques", RenderPassEvent.BeforeRenderingOpaques),
            new ProbePass("before opaques too", RenderPassEvent.BeforeRenderingOpaques),
        ]);
        RenderFixtures.TopDownCamera();
        p.Render(_device);
        Assert.Equal(["Clear camera", "before opaques", "before opaques too", "Draw opaque objects", "Draw transparent objects",
            "after transparents", "before post", "after post", "Present camera"], PassNames(p));
    }

    [Fact]
    public void A_pass_that_needs_them_gets_the_intermediate_colour_and_the_camera_depth_texture()
    {
        var p = Pipeline("\"PipelineProbeFeature\"");
        // OnRecord is called during Render, so the frame data is kept in a local to be checked
        // afterwards.
        FrameData? seen = null;
        var pass = new ProbePass("reader", RenderPassEvent.AfterRenderingTransparents, intermediate: true, PassInput.Depth)
        {
            OnRecord = (_, f) => seen = f,
        };
        PipelineProbeFeature.Passes.Add(pass);
        RenderFixtures.TopDownCamera();
        p.Render(_device);
        // The depth copy sits between the opaque and the transparent draws although its reader
        // runs only after the transparents.
        Assert.Equal(["Clear camera", "Draw opaque objects", "Copy depth", "Draw transparent objects", "reader", "Present camera"], PassNames(p));
        Assert.True(seen!.Resources.CameraDepthTexture.IsValid());
        var created = _device.CallsOf<CreateTextureCall>().Select(c => c.Description).ToArray();
        // Asking for the intermediate texture shows up as a half-float colour target; the run
        // without features gets Rgba8 for its first colour texture.
        Assert.Contains(created, d => d.Format == TextureFormat.RgbaHalf && !d.DepthBuffer);
        var copy = p.Graph.Passes.Single(x => x.Name == "Copy depth");
        Assert.Equal(Shader.PropertyToID("_CameraDepthTexture"), Assert.Single(copy.GlobalsSetAfterPass).Id);
        // Depth must be copied texel by texel: a filtered value at an edge would be a mix of two
        // surfaces and belong to neither.
        Assert.False(copy.Blit.Bilinear);
    }

    [Fact]
    public void Cameras_render_lowest_depth_first_skipping_disabled_ones_and_targets_without_area()
    {
        var p = RenderPipeline.For(_engine.Runtime);
        // The cameras are created in the order 5, -1, 0, 1, so creation order can't give the
        // expected result by chance.
        var second = RenderFixtures.TopDownCamera("second", depth: 5);
        var target = new RenderTexture(64, 32, "minimap");
        second.TargetTexture = target;
        second.ClearColor = Color.Clear;
        RenderFixtures.TopDownCamera("first", depth: -1);
        // Two ways of being left out are covered: here the component is disabled, below its object
        // is inactive.
        RenderFixtures.TopDownCamera("off", depth: 0).Enabled = false;
        var hidden = RenderFixtures.TopDownCamera("inactive", depth: 1);
        hidden.Object.SetActive(false);
        p.Render(_device);
        var presents = _device.CallsOf<PresentCall>().ToArray();
        Assert.Equal([(null, false), (target, true)], presents.Select(x => (x.Target, x.Blend)));
        // The source is sized by the camera's own target, 64 by 32, and not by the 320 by 180
        // screen.
        Assert.Equal((64, 32), (presents[1].Source.Width, presents[1].Source.Height));

        // Forgets the first frame's calls, so the count below covers the second frame alone. The
        // screen camera now has no area and is skipped; the one present left is that of the camera
        // drawing to its texture.
        _device.Reset();
        _device.ScreenWidth = 0; // a minimised window
        p.Render(_device);
        Assert.Single(_device.CallsOf<PresentCall>());
    }

    [Fact]
    public void A_failing_camera_is_logged_and_the_next_camera_still_renders()
    {
        var p = Pipeline("\"PipelineProbeFeature\"");
        var broken = RenderFixtures.TopDownCamera("broken", depth: 0);
        RenderFixtures.TopDownCamera("fine", depth: 1);
        // Limits the probe to the broken camera. That one has the lower depth, so it fails before
        // the fine one gets its turn.
        PipelineProbeFeature.Accepts = c => c == broken;
        PipelineProbeFeature.Passes.Add(new ProbePass("throws", RenderPassEvent.AfterRenderingTransparents) { OnRecord = (_, _) => throw new InvalidOperationException("pass broke") });
        p.Render(_device);
        Assert.Contains(_engine.Messages(LogLevel.Error), m => m.Contains("pass broke"));
        Assert.Single(_device.CallsOf<PresentCall>());
        // A raster pass that was begun must also be ended when a camera fails, or the next camera
        // would start inside an open pass.
        Assert.Equal(_device.CallsOf<BeginRasterPassCall>().Count(), _device.CallsOf<EndRasterPassCall>().Count());
    }

    [Fact]
    public void The_standard_draws_use_the_camera_view_and_mask()
    {
        var p = RenderPipeline.For(_engine.Runtime);
        var camera = RenderFixtures.TopDownCamera();
        // Bit n of the mask stands for layer n, so 1 << 1 shows layer 1 and hides layer 0.
        camera.CullingMask = 1 << 1;
        var shown = RenderFixtures.Sprite("shown", new Vector3(1, 0, 1), layer: 1);
        RenderFixtures.Sprite("hidden", Vector3.Zero, layer: 0);
        var opaque = RenderFixtures.Sprite("opaque", Vector3.Zero, RenderFixtures.Material("solid", 2000), layer: 1);
        p.Render(_device);
        var draws = _device.CallsOf<DrawRenderersCall>().ToArray();
        // The draws follow pass order: index 0 is the opaque draw, index 1 the transparent one.
        // The sprite on layer 0 is in neither.
        Assert.Equal([opaque], draws[0].List.Items.Select(i => i.Renderer));
        Assert.Equal([shown], draws[1].List.Items.Select(i => i.Renderer));
        Assert.Equal(camera.ViewProjection(320, 180), draws[1].List.ViewProjection);
    }

    [Fact]
    public void Renderer_lists_are_reused_from_frame_to_frame_and_always_show_the_frame_they_were_made_in()
    {
        var p = RenderPipeline.For(_engine.Runtime);
        RenderFixtures.TopDownCamera();
        var a = RenderFixtures.Sprite("a", new Vector3(-1, 0, 0));
        var b = RenderFixtures.Sprite("b", new Vector3(1, 0, 0));
        // Renders one frame and returns what its last draw, the transparent one, held. ToArray
        // matters: the list object is refilled by the next frame, so a lazy view of it would
        // change under the caller.
        IReadOnlyList<Renderer> Drawn()
        {
            _device.Reset();
            p.Render(_device);
            return _device.CallsOf<DrawRenderersCall>().Last().List.Items.Select(i => i.Renderer).ToArray();
        }

        Assert.Equal([a, b], Drawn());
        var first = _device.CallsOf<DrawRenderersCall>().Last().List;
        SceneObject.Destroy(a.Object);
        var c = RenderFixtures.Sprite("c", new Vector3(0, 0, 1));
        Assert.Equal([b, c], Drawn());
        Assert.Same(first, _device.CallsOf<DrawRenderersCall>().Last().List); // the same drawing, refilled
        // A refilled list must also shrink: with c disabled, nothing of the former frame may
        // remain behind b.
        c.Enabled = false;
        Assert.Equal([b], Drawn());
    }

    [Fact]
    public void Layers_come_from_templates_and_stay_in_range()
    {
        var data = TemplateParser.ParseTemplate("""{ "name": "a", "layer": 5, "children": [ { "name": "b" } ] }""", "a.template.json");
        var root = new Template("a", "a.template.json", data).Instantiate(null);
        // A child does not take over its parent's layer: b names none and gets 0, not 5.
        Assert.Equal((5, 0), (root.Layer, root.Children[0].Layer));
        // Layers double as bit positions in a culling mask. In C# 1 << 32 on an int equals 1 << 0,
        // so layer 32 would pass for layer 0; both the parser and the setter keep to the range.
        var e = Assert.Throws<InvalidDataException>(() => TemplateParser.ParseTemplate("""{ "name": "a", "layer": 32 }""", "a.template.json"));
        Assert.Contains("layer", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = -1);
    }
}
