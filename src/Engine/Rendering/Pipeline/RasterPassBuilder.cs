namespace Engine.Rendering.Pipeline;

/// <summary>Builder of a raster pass: reads, attachments, renderer lists, global reads and the render function.</summary>
public sealed class RasterPassBuilder : PassBuilder
{
    private Type _dataType;

    internal RasterPassBuilder(RenderGraph graph, RecordedPass pass, Type dataType) : base(graph, pass) => _dataType = dataType;

    /// <summary>Ready for the pass its record now holds, with that pass's data type.</summary>
    internal void Reopen(Type dataType) => _dataType = dataType;

    /// <summary>Declares that the pass samples the texture.</summary>
    public void ReadTexture(TextureHandle texture)
    {
        CheckOpen();
        Graph.Resource(texture, nameof(texture));
        Pass.ReadList.Add(texture);
    }

    /// <summary>
    /// Declares the texture the pass draws into. <see cref="AttachmentAccess.WriteAll"/>: every pixel
    /// is written, earlier contents are discarded; <see cref="AttachmentAccess.Write"/> or
    /// <see cref="AttachmentAccess.ReadWrite"/>: earlier contents stay and the draws go over them.
    /// </summary>
    /// <exception cref="NotSupportedException">An index other than 0: passes have one colour attachment.</exception>
    public void SetColorAttachment(TextureHandle texture, int index, AttachmentAccess access)
    {
        CheckOpen();
        if (index != 0) throw new NotSupportedException($"Pass '{Pass.Name}': only colour attachment 0 exists.");
        if (access == AttachmentAccess.Read) throw new ArgumentException("A colour attachment is written.", nameof(access));
        var res = Graph.Resource(texture, nameof(texture));
        if (res.Description.DepthBuffer) throw new ArgumentException($"Pass '{Pass.Name}': '{res.Description.Name}' is a depth texture, not a colour one.", nameof(texture));
        Pass.ColorAttachment = texture;
        Pass.ColorAccess = access;
    }

    /// <summary>Declares the depth texture the pass tests against; <see cref="AttachmentAccess.Read"/> never writes it.</summary>
    public void SetDepthAttachment(TextureHandle texture, AttachmentAccess access)
    {
        CheckOpen();
        var res = Graph.Resource(texture, nameof(texture));
        if (!res.Description.DepthBuffer) throw new ArgumentException($"Pass '{Pass.Name}': '{res.Description.Name}' is not a depth texture.", nameof(texture));
        Pass.DepthAttachment = texture;
        Pass.DepthAccess = access;
    }

    /// <summary>Declares a renderer list that the render function draws.</summary>
    public void UseRendererList(RendererListHandle list)
    {
        CheckOpen();
        Graph.List(list, nameof(list));
        Pass.ListList.Add(list);
    }

    /// <summary>Declares that the pass's shaders read the global texture property.</summary>
    public void ReadGlobalTexture(int propertyId)
    {
        CheckOpen();
        Pass.GlobalReadList.Add(propertyId);
    }

    /// <summary>The work of the pass, called with its pass data when the graph executes it. Make the delegate once and reuse it.</summary>
    /// <exception cref="ArgumentException">A delegate for another pass data type.</exception>
    public void SetRenderFunction<T>(Action<T, RasterGraphContext> render) where T : class
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(render);
        if (typeof(T) != _dataType) throw new ArgumentException($"Pass '{Pass.Name}' has pass data {_dataType.Name}, not {typeof(T).Name}.", nameof(render));
        Pass.RenderFunctionObject = render;
        Pass.Render = static (data, ctx) => ((Action<T, RasterGraphContext>)ctx.CurrentFunction!)((T)data, ctx);
    }
}
