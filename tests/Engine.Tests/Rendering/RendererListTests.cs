/*
 * Checks which renderers end up in a draw list and in what order, and how sprites and the camera
 * map world space to the screen. Sprites built by RenderFixtures go through CullResult.Cull with
 * the shared camera, then through RenderGraph.CreateRendererList, which applies a shader tag, sort
 * flags and a filter. The List helper wraps that path and reads the result back without a device,
 * while the pass index check executes a graph against a recording device. xUnit creates a new
 * instance of the class per test case, so camera, graph and engine harness start fresh and a
 * changed culling mask does not leak into another test.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class RendererListTests : IDisposable
{
    private readonly EngineHarness _engine = new();
    private readonly RenderGraph _graph = new();
    private readonly Camera _camera = RenderFixtures.TopDownCamera();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Starts a new recording on the shared graph at each call, so one test can ask for several
    /// lists in a row. The renderers are culled in the order given; with SortFlags.None the tests
    /// expect that same order back.
    /// </summary>
    private IReadOnlyList<Renderer> List(ShaderTag tag, SortFlags sorting, FilterSettings filter, params Renderer[] renderers)
    {
        _graph.BeginRecording();
        var cull = CullResult.Cull(_camera, renderers);
        return _graph.RenderersOf(_graph.CreateRendererList(cull, new DrawSettings(tag, sorting), filter));
    }

    [Fact]
    public void Culling_keeps_active_enabled_renderers_on_the_camera_layers()
    {
        // Bits 0 and 3 give the mask 9. Layer 3 has the bit 8 and passes, layer 4 has the bit 16,
        // and 9 & 16 is 0, so "other layer" is culled.
        _camera.CullingMask = (1 << 0) | (1 << 3);
        var seen = RenderFixtures.Sprite("seen", Vector3.Zero, layer: 3);
        var otherLayer = RenderFixtures.Sprite("other layer", Vector3.Zero, layer: 4);
        var disabled = RenderFixtures.Sprite("disabled", Vector3.Zero);
        disabled.Enabled = false;
        var inactive = RenderFixtures.Sprite("inactive", Vector3.Zero);
        inactive.Object.SetActive(false);
        var destroyed = RenderFixtures.Sprite("destroyed", Vector3.Zero);
        // The destroyed renderer is still handed to Cull below, which has to drop it by its state
        // because the reference itself remains in the array.
        SceneObject.Destroy(destroyed.Object);
        Assert.Equal([seen], CullResult.Cull(_camera, [seen, otherLayer, disabled, inactive, destroyed]).Visible);
    }

    [Fact]
    public void Filters_select_by_queue_range_and_layer_and_tags_select_the_pass()
    {
        var opaque = RenderFixtures.Sprite("opaque", Vector3.Zero, RenderFixtures.Material("opaque", 2000));
        // 2500 and 2501 sit on both sides of the border between the two ranges: "edge" must come
        // out as opaque and "transparent" as transparent.
        var edge = RenderFixtures.Sprite("edge", Vector3.Zero, RenderFixtures.Material("edge", 2500));
        var transparent = RenderFixtures.Sprite("transparent", Vector3.Zero, RenderFixtures.Material("transparent", 2501));
        var layered = RenderFixtures.Sprite("layer 2", Vector3.Zero, RenderFixtures.Material("t2", 3000), layer: 2);
        // This material has two passes, so the sprite is found under two tags: under the default
        // tag through pass 0 and under "Special" through pass 1.
        var tagged = RenderFixtures.Sprite("tagged", Vector3.Zero,
            RenderFixtures.Material("tagged", 3000, RenderFixtures.Pass("plain"), RenderFixtures.Pass("special", "Special")));
        var onlySpecial = RenderFixtures.Sprite("only special", Vector3.Zero, RenderFixtures.Material("only", 3000, RenderFixtures.Pass("special", "Special")));
        // A pass tagged "Forward" is expected in the default list too, while a material with
        // nothing but a "Special" pass is not.
        var forward = RenderFixtures.Sprite("forward", Vector3.Zero, RenderFixtures.Material("fwd", 3000, RenderFixtures.Pass("f", "Forward")));
        Renderer[] all = [opaque, edge, transparent, layered, tagged, onlySpecial, forward];

        Assert.Equal([opaque, edge], List(ShaderTag.Default, SortFlags.None, new FilterSettings(QueueRange.Opaque), all));
        Assert.Equal([transparent, layered, tagged, forward], List(ShaderTag.Default, SortFlags.None, new FilterSettings(QueueRange.Transparent), all));
        // ~(1 << 2) sets every layer bit except bit 2, so "layer 2" is the one sprite that drops
        // out compared with the line above.
        Assert.Equal([transparent, tagged, forward], List(ShaderTag.Default, SortFlags.None, new FilterSettings(QueueRange.Transparent, ~(1 << 2)), all));
        Assert.Equal([tagged, onlySpecial], List(new ShaderTag("Special"), SortFlags.None, new FilterSettings(QueueRange.All), all));

        // The device is told which pass: the tagged one, the second pass of "tagged".
        var device = new RecordingRenderDevice();
        _graph.BeginRecording();
        var list = _graph.CreateRendererList(CullResult.Cull(_camera, all), new DrawSettings(new ShaderTag("Special"), SortFlags.None), new FilterSettings(QueueRange.All));
        var c = _graph.CreateTexture(new TextureDescription(4, 4));
        // The using block ends the pass builder before Execute is called. The list is declared
        // with UseRendererList as well as captured by the render function that draws it.
        using (var b = _graph.AddRasterPass<ProbeData>("draw", out _))
        {
            b.UseRendererList(list);
            b.SetColorAttachment(c, 0, AttachmentAccess.Write);
            b.SetRenderFunction<ProbeData>((_, ctx) => ctx.Cmd.DrawRendererList(list));
        }
        _graph.Execute(device);
        var items = device.CallsOf<DrawRenderersCall>().Single().List.Items;
        // The items follow the order of the input array: "tagged" matches with its second pass,
        // index 1, and "only special" with its first, index 0. The index counts within the
        // renderer's own material.
        Assert.Equal([1, 0], items.Select(i => i.PassIndex));
        Assert.Equal("special", items[0].Pass.Name);
    }

    [Fact]
    public void A_renderer_without_material_draws_with_the_default_sprite_material_as_transparent()
    {
        var plain = RenderFixtures.Sprite("plain", Vector3.Zero);
        Assert.Same(Material.DefaultSprite, plain.EffectiveMaterial);
        Assert.Equal([plain], List(ShaderTag.Default, SortFlags.None, new FilterSettings(QueueRange.Transparent), plain));
        var gone = RenderFixtures.Material("gone", 2000);
        plain.Material = gone;
        // The destroyed material is still assigned to the renderer, so EffectiveMaterial has to
        // check whether it is alive, not just whether one was set.
        SceneObject.Destroy(gone);
        Assert.Same(Material.DefaultSprite, plain.EffectiveMaterial);
    }

    [Fact]
    public void Transparent_sorting_goes_by_sorting_layer_order_queue_then_back_to_front()
    {
        var t3000 = RenderFixtures.Material("t3000", 3000);
        var t3100 = RenderFixtures.Material("t3100", 3100);
        // The camera is at y = 10 looking down: a lower y is farther away.
        var near = RenderFixtures.Sprite("near", new Vector3(0, 5, 0), t3000);
        var far = RenderFixtures.Sprite("far", new Vector3(0, -5, 0), t3000);
        var tie = RenderFixtures.Sprite("tie", new Vector3(3, 5, 0), t3000);
        var laterQueue = RenderFixtures.Sprite("later queue", new Vector3(0, -9, 0), t3100);
        var higherOrder = RenderFixtures.Sprite("higher order", new Vector3(0, -9, 0), t3000, order: 1);
        var topLayer = RenderFixtures.Sprite("top layer", new Vector3(0, -9, 0), t3000, sortingLayer: 1);
        // The input order differs from the expected one, so an unsorted list fails. Depths are 15
        // for "far" and 5 for both "near" and "tie"; although "tie" lies 3 units to the side, it
        // counts as equally deep and stays behind "near" as in the input. "later queue" is the
        // deepest of order 0 at 19 but comes after them, because the queue is compared before
        // depth.
        var sorted = List(ShaderTag.Default, SortFlags.CommonTransparent, new FilterSettings(QueueRange.Transparent),
            topLayer, higherOrder, laterQueue, near, tie, far);
        Assert.Equal(["far", "near", "tie", "later queue", "higher order", "top layer"], sorted.Select(r => r.Object.Name));
    }

    [Fact]
    public void Opaque_sorting_goes_front_to_back()
    {
        var m = RenderFixtures.Material("o", 2000);
        var far = RenderFixtures.Sprite("far", new Vector3(0, -5, 0), m);
        var near = RenderFixtures.Sprite("near", new Vector3(0, 5, 0), m);
        // With the camera at y = 10, "near" is 5 units away and "far" 15. "far" is passed first,
        // so keeping the input order would fail.
        Assert.Equal([near, far], List(ShaderTag.Default, SortFlags.CommonOpaque, new FilterSettings(QueueRange.Opaque), far, near));
    }

    [Fact]
    public void A_sprite_renderer_maps_its_sprite_rect_and_size_onto_the_quad()
    {
        var texture = new Texture(8, 4);
        var r = RenderFixtures.Sprite("s", new Vector3(1, 0, 2));
        r.Sprite = new Sprite(texture, 2, 0, 4, 2);
        r.Size = new Vector2(2, 3);
        var quads = new List<WorldQuad>();
        r.CollectQuads(quads);
        var q = Assert.Single(quads);
        Assert.Same(texture, q.Texture);
        // The rect starts at (2, 0) and is 4 by 2 pixels in an 8 by 4 texture: u runs from 2/8 to
        // 6/8 and v from 0 to 2/4. The vector holds minimum u, minimum v, maximum u, maximum v.
        Assert.Equal(new Vector4(0.25f, 0f, 0.75f, 0.5f), q.Uv);
        // The quad's corner (0.5, 0.5) times the size (2, 3) is (1, 1.5), and adding the position
        // (1, 0, 2) gives (2, 1.5, 2).
        Assert.Equal(new Vector3(2, 1.5f, 2), Vector3.Transform(new Vector3(0.5f, 0.5f, 0), q.Transform));
    }

    [Fact]
    public void The_top_down_camera_shows_plus_x_to_the_right_and_plus_z_up_the_screen()
    {
        // The aspect ratio is 200 / 100 = 2. The view reaches 5 units up and down, so it reaches
        // 10 to each side.
        var vp = _camera.ViewProjection(200, 100);
        // Takes a world point through the combined matrix and divides by w, which gives screen
        // coordinates with 0 at the centre and 1 at the right and top edges.
        Vector2 Ndc(Vector3 world)
        {
            var clip = Vector4.Transform(new Vector4(world, 1), vp);
            return new Vector2(clip.X / clip.W, clip.Y / clip.W);
        }
        Assert.Equal(new Vector2(0, 0), Ndc(Vector3.Zero), new Vector2Comparer());
        Assert.Equal(new Vector2(0.5f, 0), Ndc(new Vector3(5, 0, 0)), new Vector2Comparer()); // half of the 10-unit half width
        Assert.Equal(new Vector2(0, 1), Ndc(new Vector3(0, 0, 5)), new Vector2Comparer());
        // This point lies on the near plane, straight below the camera, and must map to depth -1.
        // A projection with a depth range from 0 to 1 would give 0 here.
        var depth = Vector4.Transform(new Vector4(0, 10 - _camera.NearClip, 0, 1), vp);
        Assert.Equal(-1f, depth.Z / depth.W, 3);
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-5f;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// a simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
