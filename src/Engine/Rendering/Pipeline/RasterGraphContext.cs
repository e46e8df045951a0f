namespace Engine.Rendering.Pipeline;

/// <summary>What a render function gets while its raster pass runs: the command buffer and texture queries.</summary>
public sealed class RasterGraphContext
{
    internal RasterGraphContext(RenderGraph graph, IRenderDevice device)
    {
        Graph = graph;
        Device = device;
        Cmd = new RasterCommandBuffer(this);
    }

    internal RenderGraph Graph { get; }
    internal IRenderDevice Device { get; }
    internal RecordedPass? Pass { get; set; }
    internal object? CurrentFunction { get; set; }

    /// <summary>The commands of the running pass; they reach the device at once, in order.</summary>
    public RasterCommandBuffer Cmd { get; }

    /// <summary>The storage of a texture of this frame, as allocated (its size and format).</summary>
    /// <exception cref="InvalidOperationException">The texture has no storage yet: no pass so far uses it.</exception>
    public FrameTexture GetTexture(TextureHandle handle) => Graph.Allocated(handle);

    /// <summary>True when the texture's coordinate origin (0, 0) is its top-left pixel on this device.</summary>
    public bool IsTextureOriginTopLeft(TextureHandle handle) => Device.IsTextureOriginTopLeft(GetTexture(handle));
}
