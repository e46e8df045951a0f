using Engine.Video;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// The passes of one camera's frame and the textures they use. Passes are recorded first (each
/// through a builder that declares what the pass reads and writes), then executed in order against
/// an <see cref="IRenderDevice"/>. Textures exist only for the frame: their handles are invalid once
/// the next recording begins. The graph keeps its storage (pass records and their builders, texture
/// records, pass data, pooled GPU textures) from frame to frame, so a steady frame allocates nothing.
/// </summary>
public sealed partial class RenderGraph
{
    private readonly List<RecordedPass> _passes = new();
    private readonly List<TextureResource> _textures = new();
    // Pass records and texture records are reused from recording to recording.
    private readonly List<RecordedPass> _passPool = new();
    private readonly List<TextureResource> _texturePool = new();
    private readonly List<RendererList> _lists = new();
    // Lists are reused from frame to frame, never within one (a device may look at what it was given
    // until the frame ends).
    private readonly List<RendererList> _listPool = new();
    private int _listsTaken;
    private readonly Dictionary<Type, PassDataPool> _passData = new();
    private int _generation;
    private object? _openBuilder;
    private string _openBuilderName = "";

    /// <summary>The passes recorded for the current frame, in execution order.</summary>
    internal IReadOnlyList<RecordedPass> Passes => _passes;

    /// <summary>Starts a new frame's recording: every earlier handle becomes invalid.</summary>
    public void BeginRecording()
    {
        if (_openBuilder is not null) throw new InvalidOperationException($"The builder of pass '{_openBuilderName}' is still open.");
        _generation++;
        _passes.Clear();
        _textures.Clear();
        _lists.Clear();
        _globals.Clear();
        foreach (var pool in _passData.Values) pool.Used = 0;
    }

    /// <summary>Makes a texture of this frame; its storage is taken when the first pass that uses it runs.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size below 1 or a sample count other than 1.</exception>
    public TextureHandle CreateTexture(in TextureDescription description)
    {
        if (description.Width <= 0 || description.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(description), $"Texture '{description.Name}' needs a positive size, not {description.Width}x{description.Height}.");
        if (description.MsaaSamples != 1)
            throw new ArgumentOutOfRangeException(nameof(description), $"Texture '{description.Name}': frame textures are single-sample.");
        var index = _textures.Count;
        if (index == _texturePool.Count) _texturePool.Add(new TextureResource());
        var resource = _texturePool[index];
        resource.Reset(description);
        _textures.Add(resource);
        return new TextureHandle(this, _generation, index);
    }

    /// <summary>The description a texture of this frame was made with.</summary>
    public TextureDescription GetTextureDescription(TextureHandle handle) => Resource(handle, nameof(handle)).Description;

    /// <summary>
    /// Adds a raster pass and hands out its pass data record, which the graph owns and reuses in later
    /// frames. Declare through the builder, set the render function, then dispose the builder.
    /// </summary>
    public RasterPassBuilder AddRasterPass<T>(string name, out T passData) where T : class, new()
    {
        var pass = BeginPass(name, RecordedPassKind.Raster);
        passData = RentPassData<T>();
        pass.PassData = passData;
        var builder = pass.RasterBuilder ??= new RasterPassBuilder(this, pass, typeof(T));
        builder.Reopen(typeof(T));
        Open(builder, name);
        return builder;
    }

    /// <summary>Adds a pass that copies one texture into another (see <see cref="BlitParameters"/>).</summary>
    /// <exception cref="ArgumentException">A handle that is not a texture of this frame, or the same texture twice.</exception>
    /// <exception cref="NotSupportedException">A slice or mip other than the first.</exception>
    public BlitPassBuilder AddBlitPass(in BlitParameters parameters, string name)
    {
        Resource(parameters.Source, nameof(parameters));
        Resource(parameters.Destination, nameof(parameters));
        if (parameters.Source == parameters.Destination) throw new ArgumentException($"Blit pass '{name}' copies a texture onto itself.", nameof(parameters));
        if (parameters.SourceSlice != 0 || parameters.DestinationSlice != 0 || parameters.SourceMip != 0 || parameters.DestinationMip != 0 || parameters.MipCount != 1)
            throw new NotSupportedException($"Blit pass '{name}': frame textures have one slice and one mip.");
        var pass = BeginPass(name, RecordedPassKind.Blit);
        pass.Blit = parameters;
        pass.ReadList.Add(parameters.Source);
        pass.ColorAttachment = parameters.Destination;
        pass.ColorAccess = AttachmentAccess.WriteAll;
        var builder = pass.BlitBuilder ??= new BlitPassBuilder(this, pass);
        Open(builder, name);
        return builder;
    }

    /// <summary>Adds the final pass of a camera: its colour shown on its target (none = the screen).</summary>
    public void AddPresentPass(string name, TextureHandle source, RenderTexture? target, bool blend)
    {
        Resource(source, nameof(source));
        var pass = BeginPass(name, RecordedPassKind.Present);
        pass.ReadList.Add(source);
        pass.PresentTarget = target;
        pass.PresentBlend = blend;
        pass.Closed = true;
    }

    /// <summary>
    /// Makes a renderer list of this frame: the visible renderers that <paramref name="filter"/> keeps
    /// and whose shader has a pass that <paramref name="draw"/>'s tag selects, sorted as it says.
    /// </summary>
    public RendererListHandle CreateRendererList(CullResult culling, in DrawSettings draw, in FilterSettings filter)
    {
        ArgumentNullException.ThrowIfNull(culling);
        if (_listsTaken == _listPool.Count) _listPool.Add(new RendererList());
        var list = _listPool[_listsTaken++];
        list.Fill(culling, draw, filter);
        _lists.Add(list);
        return new RendererListHandle(this, _generation, _lists.Count - 1);
    }

    /// <summary>The renderers of a list, in draw order (one entry per quad).</summary>
    public IReadOnlyList<Renderer> RenderersOf(RendererListHandle handle) => List(handle, nameof(handle)).Renderers;

    internal bool IsCurrent(TextureHandle h) => h.Generation == _generation && (uint)h.Index < (uint)_textures.Count;

    internal bool IsCurrent(RendererListHandle h) => h.Generation == _generation && (uint)h.Index < (uint)_lists.Count;

    internal TextureResource Resource(TextureHandle handle, string argument)
    {
        if (!ReferenceEquals(handle.Graph, this) || !IsCurrent(handle))
            throw new ArgumentException(handle.Graph is null ? "The empty texture handle stands for no texture." : $"{handle} is not a texture of the current frame.", argument);
        return _textures[handle.Index];
    }

    internal RendererList List(RendererListHandle handle, string argument)
    {
        if (!ReferenceEquals(handle.Graph, this) || !IsCurrent(handle))
            throw new ArgumentException("Not a renderer list of the current frame.", argument);
        return _lists[handle.Index];
    }

    internal void Close(object builder)
    {
        if (ReferenceEquals(_openBuilder, builder)) { _openBuilder = null; _openBuilderName = ""; }
    }

    private RecordedPass BeginPass(string name, RecordedPassKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_openBuilder is not null) throw new InvalidOperationException($"Pass '{name}' added while the builder of pass '{_openBuilderName}' is still open.");
        RecordedPass pass;
        if (_passes.Count < _passPool.Count)
        {
            pass = _passPool[_passes.Count];
            pass.Reset(name, kind);
        }
        else
        {
            pass = new RecordedPass(name, kind);
            _passPool.Add(pass);
        }
        _passes.Add(pass);
        return pass;
    }

    private void Open(object builder, string name)
    {
        _openBuilder = builder;
        _openBuilderName = name;
    }

    private T RentPassData<T>() where T : class, new()
    {
        if (!_passData.TryGetValue(typeof(T), out var pool)) _passData[typeof(T)] = pool = new PassDataPool();
        if (pool.Used == pool.Items.Count) pool.Items.Add(new T());
        return (T)pool.Items[pool.Used++];
    }

    private sealed class PassDataPool
    {
        public readonly List<object> Items = new();
        public int Used;
    }

    internal sealed class TextureResource
    {
        public TextureDescription Description { get; private set; }
        public FrameTexture? Texture { get; set; }
        public int FirstUse { get; set; } = -1;
        public int LastUse { get; set; } = -1;

        public void Reset(in TextureDescription description)
        {
            Description = description;
            Texture = null;
            FirstUse = -1;
            LastUse = -1;
        }
    }
}
