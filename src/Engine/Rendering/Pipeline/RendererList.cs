namespace Engine.Rendering.Pipeline;

/// <summary>
/// The quads of the visible renderers that a filter keeps, with the material pass a tag selects,
/// sorted as the draw settings say. Filled when recorded; property values resolved when drawn.
/// The graph reuses its lists from frame to frame, so a steady scene draws without allocating.
/// </summary>
internal sealed class RendererList
{
    private readonly List<Entry> _entries = new();
    // The draw order: small sort keys, each naming its entry, sorted instead of the large entries
    // through a comparison made once (sorting through a comparer object makes one each time).
    private SortKey[] _keys = new SortKey[64];
    private readonly Comparison<SortKey> _compare;
    private SortFlags _sorting;
    private readonly List<WorldQuad> _quads = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<RendererDrawItem> _items = new();
    private readonly Dictionary<Material, List<ShaderProperty>> _resolved = new();
    private readonly Stack<List<ShaderProperty>> _spareProperties = new();
    private readonly RendererListDrawing _drawing;
    private Camera? _camera;
    private bool _renderersListed;

    public RendererList()
    {
        _drawing = new RendererListDrawing(default, _items);
        _compare = Compare;
    }

    /// <summary>The renderers in draw order, one entry per quad.</summary>
    public IReadOnlyList<Renderer> Renderers
    {
        get
        {
            if (!_renderersListed)
            {
                _renderers.Clear();
                for (var k = 0; k < _entries.Count; k++) _renderers.Add(_entries[_keys[k].Order].Renderer);
                _renderersListed = true;
            }
            return _renderers;
        }
    }

    public int Count => _entries.Count;

    /// <summary>Fills the list anew for this frame's camera.</summary>
    public void Fill(CullResult culling, in DrawSettings draw, in FilterSettings filter)
    {
        _entries.Clear();
        _renderersListed = false;
        var camera = _camera = culling.Camera;
        // The camera's engine is its renderers' engine: its default material is looked up once per list.
        var fallback = camera.RequireRuntime().DefaultSprite;
        var order = 0;
        var visible = culling.VisibleList;
        for (var i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            if (r.IsDestroyed) continue;
            var material = r.MaterialOr(fallback);
            if (!filter.Accepts(material.RenderQueue, r.Object.Layer)) continue;
            var pass = draw.Tag.FindPass(material.Shader);
            if (pass < 0) continue;
            _quads.Clear();
            r.CollectQuads(_quads);
            var depth = camera.DepthOf(r.Object.Position);
            foreach (var q in _quads) _entries.Add(new Entry(r, material, pass, q, depth, order++));
        }
        if (_keys.Length < _entries.Count) _keys = new SortKey[2 * _entries.Count];
        for (var k = 0; k < _entries.Count; k++) _keys[k] = new SortKey(_entries[k]);
        _sorting = draw.Sorting;
        _keys.AsSpan(0, _entries.Count).Sort(_compare);
    }

    /// <summary>
    /// What the device draws, with each material's values and the frame's globals resolved now. The
    /// drawing is this list's own and is refilled the next time the list is drawn.
    /// </summary>
    public RendererListDrawing ToDrawing(RenderGraph graph)
    {
        foreach (var spare in _resolved.Values) _spareProperties.Push(spare);
        _resolved.Clear();
        _items.Clear();
        for (var k = 0; k < _entries.Count; k++)
        {
            var e = _entries[_keys[k].Order];
            if (!_resolved.TryGetValue(e.Material, out var props))
            {
                props = _spareProperties.Count > 0 ? _spareProperties.Pop() : new List<ShaderProperty>();
                graph.ResolveProperties(e.Material, null, props);
                _resolved[e.Material] = props;
            }
            _items.Add(new RendererDrawItem(e.Quad, e.Material, e.Pass, e.Renderer, props));
        }
        var target = graph.CurrentColorTarget;
        _drawing.ViewProjection = _camera!.ViewProjection(target.Width, target.Height);
        return _drawing;
    }

    /// <summary>What the order compares of an entry; its scene order is also its place in the entries.</summary>
    private readonly struct SortKey(Entry e)
    {
        public readonly int SortingLayer = e.Renderer.SortingLayer;
        public readonly int SortingOrder = e.Renderer.SortingOrder;
        public readonly int RenderQueue = e.Material.RenderQueue;
        public readonly float Depth = e.Depth;
        public readonly int Order = e.Order;
    }

    /// <summary>The draw settings' order.</summary>
    private int Compare(SortKey a, SortKey b)
    {
        int c;
        var sorting = _sorting;
        if ((sorting & SortFlags.SortingLayer) != 0)
        {
            if ((c = a.SortingLayer.CompareTo(b.SortingLayer)) != 0) return c;
            if ((c = a.SortingOrder.CompareTo(b.SortingOrder)) != 0) return c;
        }
        if ((sorting & SortFlags.RenderQueue) != 0 && (c = a.RenderQueue.CompareTo(b.RenderQueue)) != 0) return c;
        if ((sorting & SortFlags.BackToFront) != 0 && (c = b.Depth.CompareTo(a.Depth)) != 0) return c;
        if ((sorting & SortFlags.QuantizedFrontToBack) != 0 && (c = a.Depth.CompareTo(b.Depth)) != 0) return c;
        // Equal keys keep the scene's order (and a renderer's quads their own), so the picture is stable.
        return a.Order.CompareTo(b.Order);
    }

    private readonly record struct Entry(Renderer Renderer, Material Material, int Pass, WorldQuad Quad, float Depth, int Order);
}
