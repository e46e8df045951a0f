namespace Engine.Rendering.Pipeline;

public sealed partial class RenderGraph
{
    private readonly Dictionary<int, FrameTexture> _globals = new();
    private readonly Dictionary<int, ShaderProperty> _merge = new();
    private readonly TexturePool _pool = new();
    private RasterGraphContext? _context;
    private FrameTexture? _currentColor;

    /// <summary>Global texture properties set so far in this frame's execution.</summary>
    public IReadOnlyDictionary<int, FrameTexture> GlobalTextures => _globals;

    /// <summary>The colour attachment of the raster pass that is running.</summary>
    internal FrameTexture CurrentColorTarget => _currentColor ?? throw new InvalidOperationException("No raster pass is running.");

    /// <summary>
    /// Runs the recorded passes in order against the device. Each texture takes pooled storage at its
    /// first use and gives it back after its last one (textures set as globals live to the end).
    /// </summary>
    /// <exception cref="InvalidOperationException">A builder is still open, or a raster pass lacks its attachment or render function.</exception>
    internal void Execute(IRenderDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        Validate();
        ComputeLifetimes();
        _pool.Bind(device);
        if (_context is null || !ReferenceEquals(_context.Device, device)) _context = new RasterGraphContext(this, device);
        try
        {
            for (var i = 0; i < _passes.Count; i++)
            {
                AcquireTextures(i);
                Run(_passes[i], i, device);
                foreach (var (id, texture) in _passes[i].GlobalsAfterList) _globals[id] = Allocated(texture);
                ReleaseTextures(i);
            }
        }
        finally
        {
            foreach (var t in _textures)
                if (t.Texture is not null) { _pool.Return(t.Texture); t.Texture = null; }
            _context.Pass = null;
            _currentColor = null;
        }
    }

    /// <summary>
    /// Ends the device frame: pooled textures no graph used since the last call are released, and the
    /// frame's renderer lists are free to be filled again.
    /// </summary>
    public void EndFrame()
    {
        _pool.Trim();
        _listsTaken = 0;
    }

    /// <summary>Hands every pooled texture back to the device (the pipeline is going away).</summary>
    public void ReleaseAll() => _pool.ReleaseAll();

    internal FrameTexture Allocated(TextureHandle handle) =>
        Resource(handle, nameof(handle)).Texture ?? throw new InvalidOperationException($"Texture '{Resource(handle, nameof(handle)).Description.Name}' has no storage: no pass so far uses it.");

    /// <summary>Globals, then the material's values, then the block's: a later value of the same property wins.</summary>
    internal void ResolveProperties(Material material, MaterialPropertyBlock? block, List<ShaderProperty> into)
    {
        _merge.Clear();
        foreach (var (id, texture) in _globals) _merge[id] = ShaderProperty.OfFrameTexture(id, texture);
        foreach (var p in material.PropertyValues) _merge[p.Id] = p;
        if (block is not null) foreach (var p in block) _merge[p.Id] = p;
        into.Clear();
        into.AddRange(_merge.Values);
    }

    private void Run(RecordedPass pass, int index, IRenderDevice device)
    {
        switch (pass.Kind)
        {
            case RecordedPassKind.Blit:
            {
                var b = pass.Blit;
                device.Blit(Allocated(b.Source), Allocated(b.Destination), b.Scale, b.Offset, b.Bilinear);
                break;
            }
            case RecordedPassKind.Present:
                device.Present(Allocated(pass.ReadList[0]), pass.PresentTarget, pass.PresentBlend);
                break;
            default:
                RunRaster(pass, index, device);
                break;
        }
    }

    private void RunRaster(RecordedPass pass, int index, IRenderDevice device)
    {
        var color = Resource(pass.ColorAttachment, nameof(pass));
        var depth = pass.DepthAttachment.IsValid() ? Resource(pass.DepthAttachment, nameof(pass)) : null;
        var colorFirst = color.FirstUse == index;
        var depthFirst = depth is not null && depth.FirstUse == index;
        device.BeginRasterPass(color.Texture!, pass.ColorAccess != AttachmentAccess.WriteAll && !colorFirst,
            depth?.Texture, depth is not null && !depthFirst && pass.DepthAccess != AttachmentAccess.WriteAll,
            depth is not null && pass.DepthAccess == AttachmentAccess.Read);
        _currentColor = color.Texture;
        try
        {
            if (colorFirst && color.Description.ClearOnFirstUse) device.Clear(color.Description.ClearColor, false);
            if (depthFirst && depth!.Description.ClearOnFirstUse) device.Clear(null, true);
            _context!.Pass = pass;
            _context.CurrentFunction = pass.RenderFunctionObject;
            pass.Render!(pass.PassData!, _context);
        }
        finally
        {
            _context!.Pass = null;
            _currentColor = null;
            device.EndRasterPass();
        }
    }

    private void Validate()
    {
        if (_openBuilder is not null) throw new InvalidOperationException($"The builder of pass '{_openBuilderName}' is still open.");
        foreach (var p in _passes)
        {
            if (!p.Closed) throw new InvalidOperationException($"Pass '{p.Name}' was never closed.");
            if (p.Kind != RecordedPassKind.Raster) continue;
            if (!p.ColorAttachment.IsValid()) throw new InvalidOperationException($"Raster pass '{p.Name}' has no colour attachment.");
            if (p.Render is null) throw new InvalidOperationException($"Raster pass '{p.Name}' has no render function.");
        }
    }

    private void ComputeLifetimes()
    {
        foreach (var t in _textures) { t.FirstUse = -1; t.LastUse = -1; }
        for (var i = 0; i < _passes.Count; i++)
        {
            var p = _passes[i];
            foreach (var h in p.ReadList) Use(h, i);
            Use(p.ColorAttachment, i);
            Use(p.DepthAttachment, i);
            foreach (var (_, h) in p.GlobalsAfterList) { Use(h, i); _textures[h.Index].LastUse = int.MaxValue; }
        }
    }

    private void Use(TextureHandle h, int pass)
    {
        if (!h.IsValid()) return;
        var t = _textures[h.Index];
        if (t.FirstUse < 0) t.FirstUse = pass;
        if (t.LastUse != int.MaxValue) t.LastUse = Math.Max(t.LastUse, pass);
    }

    private void AcquireTextures(int pass)
    {
        foreach (var t in _textures)
            if (t.FirstUse == pass) t.Texture = _pool.Rent(t.Description);
    }

    private void ReleaseTextures(int pass)
    {
        foreach (var t in _textures)
            if (t.LastUse == pass && t.Texture is not null) { _pool.Return(t.Texture); t.Texture = null; }
    }
}
