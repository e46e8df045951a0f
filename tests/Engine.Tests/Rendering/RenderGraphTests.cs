/*
 * Drives RenderGraph by hand and reads the outcome from a RecordingRenderDevice, whose recorded
 * calls show what the graph asked of the device. A frame starts with BeginRecording, which ends
 * the life of earlier texture handles; then textures are created, passes are added through
 * builders that must be closed one by one, and Execute runs the passes. Tests of the texture pool
 * also call EndFrame, where unused storage is released. The helpers Colour and Raster cover the
 * common case of one colour target and one render function, while tests of the builder's own rules
 * open it themselves.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class RenderGraphTests
{
    /// <summary>
    /// Stands in where a test needs no drawing, because a pass without a render function makes
    /// Execute throw.
    /// </summary>
    private static readonly Action<ProbeData, RasterGraphContext> Nothing = static (_, _) => { };
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so graph, pool and recorded calls
    /// start empty every time.
    /// </summary>
    private readonly RenderGraph _graph = new();
    private readonly RecordingRenderDevice _device = new();

    /// <summary>
    /// Call it after BeginRecording, since the handle is valid only for that recording. Equal
    /// default sizes let textures share pooled storage, which some tests rely on.
    /// </summary>
    private TextureHandle Colour(string name, int w = 8, int h = 8) => _graph.CreateTexture(new TextureDescription(w, h) { Name = name });

    /// <summary>
    /// The default depth handle is invalid and so means no depth attachment. The using declaration
    /// closes the builder on return, which lets the next pass be added.
    /// </summary>
    private void Raster(string name, TextureHandle target, AttachmentAccess access, Action<ProbeData, RasterGraphContext>? render = null, TextureHandle depth = default, AttachmentAccess depthAccess = AttachmentAccess.ReadWrite)
    {
        using var b = _graph.AddRasterPass<ProbeData>(name, out _);
        b.SetColorAttachment(target, 0, access);
        if (depth.IsValid()) b.SetDepthAttachment(depth, depthAccess);
        b.SetRenderFunction(render ?? Nothing);
    }

    [Fact]
    public void Handles_are_valid_only_for_the_frame_being_recorded()
    {
        Assert.False(TextureHandle.Null.IsValid());
        Assert.False(default(RendererListHandle).IsValid());
        _graph.BeginRecording();
        var t = Colour("a");
        Assert.True(t.IsValid());
        Assert.Equal("a", _graph.GetTextureDescription(t).Name);
        // Starting the next recording is enough to make the old handle invalid; nothing has been
        // executed or released.
        _graph.BeginRecording();
        Assert.False(t.IsValid());
        Assert.Throws<ArgumentException>(() => _graph.GetTextureDescription(t));
        using var b = _graph.AddRasterPass<ProbeData>("p", out _);
        Assert.Throws<ArgumentException>(() => b.ReadTexture(t));
        Assert.Throws<ArgumentException>(() => b.ReadTexture(TextureHandle.Null));
        // The foreign handle is current in its own graph, so the refusal shows that a handle is
        // tied to its graph as well as to its frame.
        var other = new RenderGraph();
        other.BeginRecording();
        var foreign = other.CreateTexture(new TextureDescription(4, 4));
        Assert.Throws<ArgumentException>(() => b.SetColorAttachment(foreign, 0, AttachmentAccess.Write));
    }

    /// <summary>
    /// Each case has one wrong value: zero width, negative height, then four samples on an
    /// otherwise good 4 by 4 texture.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 1)]
    [InlineData(4, -1, 1)]
    [InlineData(4, 4, 4)]
    public void Textures_are_single_sample_with_a_positive_size(int w, int h, int samples)
    {
        _graph.BeginRecording();
        Assert.Throws<ArgumentOutOfRangeException>(() => _graph.CreateTexture(new TextureDescription(w, h) { MsaaSamples = samples }));
    }

    [Fact]
    public void A_builder_is_closed_by_dispose_even_when_a_declaration_fails()
    {
        _graph.BeginRecording();
        RasterPassBuilder? seen = null;
        // The exception leaves the lambda through its using declaration, so Dispose runs during
        // unwinding. The outer variable keeps the builder reachable for the checks that follow.
        Assert.Throws<ArgumentException>(() =>
        {
            using var b = _graph.AddRasterPass<ProbeData>("failing", out _);
            seen = b;
            b.ReadTexture(TextureHandle.Null);
        });
        Assert.True(seen!.IsClosed);
        Assert.Throws<InvalidOperationException>(() => seen.ReadTexture(Colour("late")));
        // The next pass can be added: nothing is left open.
        Raster("next", Colour("c"), AttachmentAccess.Write);
        // The failed pass stays in the list even though its declaration threw; closing a builder
        // does not remove its pass.
        Assert.Equal(["failing", "next"], _graph.Passes.Select(p => p.Name));
    }

    [Fact]
    public void A_pass_cannot_be_added_while_a_builder_is_open_and_an_incomplete_pass_does_not_execute()
    {
        _graph.BeginRecording();
        var c = Colour("c");
        // Held without using, because the builder must stay open over the next two checks and be
        // closed by hand.
        var open = _graph.AddRasterPass<ProbeData>("open", out _);
        Assert.Throws<InvalidOperationException>(() => _graph.AddRasterPass<ProbeData>("second", out _));
        Assert.Throws<InvalidOperationException>(() => _graph.Execute(_device));
        open.SetColorAttachment(c, 0, AttachmentAccess.Write);
        open.Dispose();
        // Now the pass is closed and has a target but no render function. The empty call list
        // below shows that this is found before anything reaches the device, so no half-drawn
        // frame results.
        var e = Assert.Throws<InvalidOperationException>(() => _graph.Execute(_device));
        Assert.Contains("render function", e.Message);
        Assert.Empty(_device.Calls);
    }

    [Fact]
    public void Builder_declarations_are_checked()
    {
        _graph.BeginRecording();
        var c = Colour("c");
        var d = _graph.CreateTexture(new TextureDescription(8, 8) { Name = "d", DepthBuffer = true });
        using var b = _graph.AddRasterPass<ProbeData>("p", out _);
        // Index 0 is the accepted colour slot; index 1 is refused as unsupported, not as a bad
        // argument.
        Assert.Throws<NotSupportedException>(() => b.SetColorAttachment(c, 1, AttachmentAccess.Write));
        // The texture's kind must fit its slot: a depth buffer cannot be a colour target, nor a
        // colour texture a depth attachment. A colour attachment must also be written, so plain
        // Read is refused.
        Assert.Throws<ArgumentException>(() => b.SetColorAttachment(d, 0, AttachmentAccess.Write));
        Assert.Throws<ArgumentException>(() => b.SetColorAttachment(c, 0, AttachmentAccess.Read));
        Assert.Throws<ArgumentException>(() => b.SetDepthAttachment(c, AttachmentAccess.Read));
        // The pass was added with ProbeData, and a render function for another data type could not
        // receive that record.
        Assert.Throws<ArgumentException>(() => b.SetRenderFunction<RenderGraphTests>(static (_, _) => { }));
        Assert.Throws<ArgumentNullException>(() => b.SetRenderFunction<ProbeData>(null!));
    }

    [Fact]
    public void Pass_data_records_belong_to_the_graph_and_are_reused_in_later_frames()
    {
        _graph.BeginRecording();
        var c = Colour("c");
        using (var b = _graph.AddRasterPass<ProbeData>("a", out var first)) { first.Value = 1; b.SetColorAttachment(c, 0, AttachmentAccess.Write); b.SetRenderFunction(Nothing); }
        // Two passes of one data type in the same frame need separate records, or the second would
        // overwrite what the first set for its render function.
        using (var b = _graph.AddRasterPass<ProbeData>("b", out var second)) { Assert.NotSame(_graph.Passes[0].PassData, second); b.SetColorAttachment(c, 0, AttachmentAccess.Write); b.SetRenderFunction(Nothing); }
        // ToArray takes the references now; a lazy query would run only after the next recording
        // had begun.
        var records = _graph.Passes.Select(p => p.PassData).ToArray();
        _graph.BeginRecording();
        // The pass is closed without a render function, which is fine here because this frame is
        // never executed. It is the first pass of the new frame and so gets the first record back.
        _graph.AddRasterPass<ProbeData>("again", out var again).Dispose();
        Assert.Same(records[0], again);
    }

    [Fact]
    public void Passes_execute_in_order_with_their_load_actions_and_render_functions()
    {
        _graph.BeginRecording();
        var c = Colour("colour");
        var d = _graph.CreateTexture(new TextureDescription(8, 8) { Name = "depth", DepthBuffer = true });
        // The render functions add their names when they run, so the list proves both that each
        // ran and in which order.
        var seen = new List<string>();
        Raster("first", c, AttachmentAccess.ReadWrite, (_, _) => seen.Add("first"), d, AttachmentAccess.WriteAll);
        Raster("all", c, AttachmentAccess.WriteAll, (_, _) => seen.Add("all"), d, AttachmentAccess.Read);
        Raster("over", c, AttachmentAccess.ReadWrite, (_, _) => seen.Add("over"), d, AttachmentAccess.ReadWrite);
        _graph.Execute(_device);
        Assert.Equal(["first", "all", "over"], seen);
        var passes = _device.CallsOf<BeginRasterPassCall>().ToArray();
        // The first use has nothing to keep; write-all discards; read-write keeps; depth read is read-only.
        Assert.Equal([(false, false, false), (false, true, true), (true, true, false)], passes.Select(p => (p.KeepColor, p.KeepDepth, p.DepthReadOnly)));
        Assert.Equal(3, _device.CallsOf<EndRasterPassCall>().Count());
    }

    [Fact]
    public void A_texture_marked_clear_on_first_use_is_cleared_in_its_first_pass_only()
    {
        _graph.BeginRecording();
        var c = _graph.CreateTexture(new TextureDescription(4, 4) { Name = "c", ClearOnFirstUse = true, ClearColor = Color.White });
        Raster("one", c, AttachmentAccess.ReadWrite);
        Raster("two", c, AttachmentAccess.ReadWrite);
        _graph.Execute(_device);
        Assert.Equal([new ClearCall(Color.White, false)], _device.CallsOf<ClearCall>());
        // Index 0 is the creation of the texture and index 1 the begin of pass one, which puts the
        // clear at index 2.
        Assert.IsType<ClearCall>(_device.Calls[2]); // right after the first begin
    }

    [Fact]
    public void Draw_properties_merge_globals_then_material_then_block_and_a_global_appears_after_its_pass()
    {
        var id = Shader.PropertyToID("_GraphTestValue");
        var globalId = Shader.PropertyToID("_GraphTestGlobal");
        var material = RenderFixtures.Material("m", 2000);
        // The same id is set to 1 here and to 2 in the block, so the draw that passes the block
        // must show 2 while the earlier draw still shows 1.
        material.SetFloat(id, 1f);
        material.SetVector("_GraphTestMaterialOnly", Vector4.One);
        var block = new MaterialPropertyBlock();
        _graph.BeginRecording();
        var src = Colour("src");
        var grab = Colour("grab");
        var target = Colour("target");
        Raster("fill", src, AttachmentAccess.WriteAll);
        // Runs before the grab, when the global is not set yet, so this draw must not see it.
        Raster("before", target, AttachmentAccess.WriteAll, (_, ctx) => ctx.Cmd.DrawProcedural(Matrix4x4.Identity, material, 0, PrimitiveTopology.Triangles, 3));
        // The global takes effect once the blit has run, so only passes after it find the copied
        // texture under this id.
        using (var b = _graph.AddBlitPass(BlitParameters.Whole(src, grab), "grab")) b.SetGlobalTextureAfterPass(grab, globalId);
        Raster("after", target, AttachmentAccess.ReadWrite, (_, ctx) =>
        {
            // This runs inside Execute, not while recording. Clearing first keeps values of an
            // earlier use out of the block.
            block.Clear();
            block.SetFloat(id, 2f);
            ctx.Cmd.DrawProcedural(Matrix4x4.Identity, material, 0, PrimitiveTopology.Triangles, 3, 2, block);
        });
        _graph.Execute(_device);

        var draws = _device.CallsOf<ProceduralDrawCall>().ToArray();
        Assert.Null(draws[0].Property(globalId));
        Assert.Equal(1f, draws[0].Property(id)!.Value.Float);
        Assert.Equal(2f, draws[1].Property(id)!.Value.Float);
        // The block replaces only the values it holds; the material's other values still reach the
        // draw.
        Assert.Equal(Vector4.One, draws[1].Property(Shader.PropertyToID("_GraphTestMaterialOnly"))!.Value.Vector);
        var blit = Assert.Single(_device.CallsOf<BlitCall>());
        // The global must resolve to the very texture the blit wrote, not to another one of the
        // same size.
        Assert.Same(blit.Destination, draws[1].Property(globalId)!.Value.FrameTexture);
        Assert.Equal((3, 2), (draws[1].Draw.VertexCount, draws[1].Draw.InstanceCount));
        Assert.Same(blit.Destination, _graph.GlobalTextures[globalId]);
    }

    [Fact]
    public void Commands_check_their_pass()
    {
        // The camera fixture creates a SceneObject, so the harness is started before it.
        using var engine = new EngineHarness();
        var material = RenderFixtures.Material("m", 2000);
        _graph.BeginRecording();
        var c = Colour("c");
        var list = _graph.CreateRendererList(CullResult.Cull(RenderFixtures.TopDownCamera(), []), new DrawSettings(ShaderTag.Default, SortFlags.None), new FilterSettings(QueueRange.All));
        var errors = new List<Type>();
        // Three commands break three rules: the renderer list was never declared on this pass, the
        // material has one pass so index 1 is out of range, and the null handle names no texture.
        // Each exception is caught inside the render function, so Execute finishes and the types
        // can be compared in order.
        Raster("p", c, AttachmentAccess.Write, (_, ctx) =>
        {
            foreach (var act in new Action[]
            {
                () => ctx.Cmd.DrawRendererList(list),
                () => ctx.Cmd.DrawProcedural(Matrix4x4.Identity, material, 1, PrimitiveTopology.Triangles, 3),
                () => ctx.GetTexture(TextureHandle.Null),
            })
            {
                try { act(); } catch (Exception e) { errors.Add(e.GetType()); }
            }
        });
        _graph.Execute(_device);
        Assert.Equal([typeof(InvalidOperationException), typeof(ArgumentOutOfRangeException), typeof(ArgumentException)], errors);
    }

    [Fact]
    public void Textures_come_from_a_pool_that_reuses_storage_and_releases_what_a_frame_did_not_use()
    {
        // Two frames with two textures each need one creation in all: b takes over a's storage
        // within a frame, and the second frame takes it from the pool.
        for (var frame = 0; frame < 2; frame++)
        {
            _graph.BeginRecording();
            var a = Colour("a");
            var b = Colour("b"); // a's life ends before b's begins: the same storage serves both
            Raster("a", a, AttachmentAccess.WriteAll);
            Raster("b", b, AttachmentAccess.WriteAll);
            _graph.Execute(_device);
            _graph.EndFrame();
        }
        Assert.Single(_device.CallsOf<CreateTextureCall>());
        // The device sees the name of the texture in use, although all four passes draw into the
        // same storage.
        Assert.Equal(["a", "b", "a", "b"], _device.CallsOf<BeginRasterPassCall>().Select(p => p.ColorName));

        _graph.BeginRecording();
        // A 16 by 16 texture cannot use the 8 by 8 storage, so a second one is created and
        // EndFrame releases the idle one. One live texture remains until ReleaseAll.
        Raster("big", Colour("big", 16, 16), AttachmentAccess.WriteAll);
        _graph.Execute(_device);
        _graph.EndFrame();
        Assert.Single(_device.CallsOf<ReleaseTextureCall>()); // the 8x8 one no frame wanted
        Assert.Equal(1, _device.LiveTextures);
        _graph.ReleaseAll();
        Assert.Equal(0, _device.LiveTextures);
    }

    [Fact]
    public void A_texture_set_as_a_global_lives_to_the_end_of_the_frame()
    {
        _graph.BeginRecording();
        var src = Colour("src");
        var grab = Colour("grab");
        Raster("fill", src, AttachmentAccess.WriteAll);
        using (var b = _graph.AddBlitPass(BlitParameters.Whole(src, grab), "grab")) b.SetGlobalTextureAfterPass(grab, Shader.PropertyToID("_GraphTestKeep"));
        // Same size as the grab and used after its last declared pass, so it would be a candidate
        // for the grab's storage if being a global did not prolong its life.
        Raster("later", Colour("later"), AttachmentAccess.WriteAll);
        _graph.Execute(_device);
        var grabbed = _device.CallsOf<BlitCall>().Single().Destination;
        Assert.NotSame(grabbed, _device.CallsOf<BeginRasterPassCall>().Last().Color);
    }

    [Fact]
    public void Blit_passes_refuse_copies_the_textures_cannot_make()
    {
        _graph.BeginRecording();
        var a = Colour("a");
        var b = Colour("b");
        Assert.Throws<ArgumentException>(() => _graph.AddBlitPass(BlitParameters.Whole(a, a), "self"));
        Assert.Throws<ArgumentException>(() => _graph.AddBlitPass(BlitParameters.Whole(a, TextureHandle.Null), "none"));
        // The pair a to b is itself valid, so the mip level alone causes the refusal.
        Assert.Throws<NotSupportedException>(() => _graph.AddBlitPass(BlitParameters.Whole(a, b) with { SourceMip = 1 }, "mip"));
        // A refused blit leaves no pass behind, unlike a raster pass whose declaration fails after
        // it was added.
        Assert.Empty(_graph.Passes);
    }
}
