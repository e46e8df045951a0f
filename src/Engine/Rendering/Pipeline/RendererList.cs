namespace Engine.Rendering.Pipeline;

/// <summary>
/// The quads of the visible renderers that a filter keeps, with the material pass a tag selects,
/// sorted as the draw settings say. Made when recorded; property values resolved when drawn.
/// </summary>
internal sealed class RendererList
{
    private readonly List<Entry> _entries;
    private readonly Camera _camera;

    private RendererList(Camera camera, List<Entry> entries)
    {
        _camera = camera;
        _entries = entries;
        Renderers = entries.Select(e => e.Renderer).ToArray();
    }

    public IReadOnlyList<Renderer> Renderers { get; }

    public int Count => _entries.Count;

    public static RendererList Build(CullResult culling, in DrawSettings draw, in FilterSettings filter)
    {
        var entries = new List<Entry>();
        var quads = new List<WorldQuad>();
        var camera = culling.Camera;
        var order = 0;
        foreach (var r in culling.Visible)
        {
            if (r.IsDestroyed) continue;
            var material = r.EffectiveMaterial;
            if (!filter.Accepts(material.RenderQueue, r.Object.Layer)) continue;
            var pass = draw.Tag.FindPass(material.Shader);
            if (pass < 0) continue;
            quads.Clear();
            r.CollectQuads(quads);
            var depth = camera.DepthOf(r.Object.Position);
            foreach (var q in quads) entries.Add(new Entry(r, material, pass, q, depth, order++));
        }
        var sorting = draw.Sorting;
        entries.Sort((a, b) => Compare(a, b, sorting));
        return new RendererList(camera, entries);
    }

    /// <summary>What the device draws, with each material's values and the frame's globals resolved now.</summary>
    public RendererListDrawing ToDrawing(RenderGraph graph)
    {
        var resolved = new Dictionary<Material, IReadOnlyList<ShaderProperty>>();
        var items = new RendererDrawItem[_entries.Count];
        for (var i = 0; i < items.Length; i++)
        {
            var e = _entries[i];
            if (!resolved.TryGetValue(e.Material, out var props))
            {
                var list = new List<ShaderProperty>();
                graph.ResolveProperties(e.Material, null, list);
                resolved[e.Material] = props = list;
            }
            items[i] = new RendererDrawItem(e.Quad, e.Material, e.Pass, e.Renderer, props);
        }
        var target = graph.CurrentColorTarget;
        return new RendererListDrawing(_camera.ViewProjection(target.Width, target.Height), items);
    }

    private static int Compare(in Entry a, in Entry b, SortFlags sorting)
    {
        int c;
        if ((sorting & SortFlags.SortingLayer) != 0)
        {
            if ((c = a.Renderer.SortingLayer.CompareTo(b.Renderer.SortingLayer)) != 0) return c;
            if ((c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder)) != 0) return c;
        }
        if ((sorting & SortFlags.RenderQueue) != 0 && (c = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue)) != 0) return c;
        if ((sorting & SortFlags.BackToFront) != 0 && (c = b.Depth.CompareTo(a.Depth)) != 0) return c;
        if ((sorting & SortFlags.QuantizedFrontToBack) != 0 && (c = a.Depth.CompareTo(b.Depth)) != 0) return c;
        // Equal keys keep the scene's order (and a renderer's quads their own), so the picture is stable.
        return a.Order.CompareTo(b.Order);
    }

    private readonly record struct Entry(Renderer Renderer, Material Material, int Pass, WorldQuad Quad, float Depth, int Order);
}
