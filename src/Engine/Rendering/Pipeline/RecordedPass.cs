using Engine.Video;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// One pass as the graph recorded it: its declarations (reads, attachments, renderer lists, globals)
/// and its work. Readable so that tools and tests can see what a frame will do. Like the pass data,
/// the record (and its builder) belongs to the graph and is filled again in a later frame.
/// </summary>
internal sealed class RecordedPass
{
    internal readonly List<TextureHandle> ReadList = new();
    internal readonly List<RendererListHandle> ListList = new();
    internal readonly List<int> GlobalReadList = new();
    internal readonly List<(int Id, TextureHandle Texture)> GlobalsAfterList = new();

    internal RecordedPass(string name, RecordedPassKind kind) => Reset(name, kind);

    public string Name { get; private set; } = "";
    public RecordedPassKind Kind { get; private set; }

    /// <summary>The builders that declared this pass, kept with the record and handed out again with it.</summary>
    internal RasterPassBuilder? RasterBuilder { get; set; }
    internal BlitPassBuilder? BlitBuilder { get; set; }

    /// <summary>Empties the record for a new pass of a later recording.</summary>
    internal void Reset(string name, RecordedPassKind kind)
    {
        Name = name;
        Kind = kind;
        ReadList.Clear();
        ListList.Clear();
        GlobalReadList.Clear();
        GlobalsAfterList.Clear();
        ColorAttachment = default;
        ColorAccess = default;
        DepthAttachment = default;
        DepthAccess = default;
        PassData = null;
        Blit = default;
        PresentTarget = null;
        PresentBlend = false;
        Render = null;
        RenderFunctionObject = null;
        Closed = false;
    }

    /// <summary>Textures declared as read, in declaration order.</summary>
    public IReadOnlyList<TextureHandle> Reads => ReadList;

    public TextureHandle ColorAttachment { get; internal set; }
    public AttachmentAccess ColorAccess { get; internal set; }
    public TextureHandle DepthAttachment { get; internal set; }
    public AttachmentAccess DepthAccess { get; internal set; }

    /// <summary>Renderer lists the pass draws.</summary>
    public IReadOnlyList<RendererListHandle> RendererLists => ListList;

    /// <summary>Global texture properties the pass reads.</summary>
    public IReadOnlyList<int> GlobalTextureReads => GlobalReadList;

    /// <summary>Global texture properties the graph sets once the pass has run.</summary>
    public IReadOnlyList<(int Id, TextureHandle Texture)> GlobalsSetAfterPass => GlobalsAfterList;

    /// <summary>The record handed to the render function (raster passes).</summary>
    public object? PassData { get; internal set; }

    /// <summary>The copy a blit pass makes.</summary>
    public BlitParameters Blit { get; internal set; }

    /// <summary>Present passes: the camera target (none = the screen) and whether the colour blends over it.</summary>
    public RenderTexture? PresentTarget { get; internal set; }
    public bool PresentBlend { get; internal set; }

    internal Action<object, RasterGraphContext>? Render { get; set; }
    internal object? RenderFunctionObject { get; set; }
    internal bool Closed { get; set; }

    /// <summary>The render function object set on the pass (shared by every frame when made once).</summary>
    public object? RenderFunction => RenderFunctionObject;

    public override string ToString() => $"{Kind} \"{Name}\"";
}
