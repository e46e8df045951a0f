using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>The draws a render function can make inside its raster pass.</summary>
public sealed class RasterCommandBuffer
{
    private readonly RasterGraphContext _context;
    private readonly List<ShaderProperty> _resolved = new();

    internal RasterCommandBuffer(RasterGraphContext context) => _context = context;

    /// <summary>
    /// Draws without a mesh: <paramref name="vertexCount"/> vertices made by the vertex stage,
    /// <paramref name="instanceCount"/> times, with pass <paramref name="shaderPass"/> of the material,
    /// its keywords and its values overridden by <paramref name="properties"/>.
    /// </summary>
    public void DrawProcedural(Matrix4x4 transform, Material material, int shaderPass, PrimitiveTopology topology, int vertexCount, int instanceCount = 1, MaterialPropertyBlock? properties = null)
    {
        var pass = CheckRunning();
        ArgumentNullException.ThrowIfNull(material);
        if (!EngineObject.IsAlive(material)) throw new ArgumentNullException(nameof(material), $"Pass '{pass.Name}' draws with a destroyed material.");
        if ((uint)shaderPass >= (uint)material.PassCount)
            throw new ArgumentOutOfRangeException(nameof(shaderPass), shaderPass, $"Material '{material}' has {material.PassCount} passes.");
        if (topology != PrimitiveTopology.Triangles) throw new NotSupportedException($"Topology {topology} is not supported.");
        if (vertexCount < 0 || instanceCount < 0) throw new ArgumentOutOfRangeException(nameof(vertexCount), "Counts cannot be negative.");
        _context.Graph.ResolveProperties(material, properties, _resolved);
        _context.Device.DrawProcedural(new ProceduralDraw(material, shaderPass, vertexCount, instanceCount, transform, _resolved, material.EnabledKeywords));
    }

    /// <summary>Draws a renderer list that the pass declared with <see cref="RasterPassBuilder.UseRendererList"/>.</summary>
    public void DrawRendererList(RendererListHandle list)
    {
        var pass = CheckRunning();
        if (!pass.ListList.Contains(list)) throw new InvalidOperationException($"Pass '{pass.Name}' draws a renderer list it did not declare.");
        _context.Device.DrawRenderers(_context.Graph.List(list, nameof(list)).ToDrawing(_context.Graph));
    }

    /// <summary>Clears the pass's colour attachment and/or its depth attachment.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        var pass = CheckRunning();
        _context.Device.Clear(clearColor ? backgroundColor : null, clearDepth && pass.DepthAttachment.IsValid());
    }

    private RecordedPass CheckRunning() =>
        _context.Pass ?? throw new InvalidOperationException("Commands are recorded only while a raster pass runs.");
}
