using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>What the device draws for a renderer list: the sorted items and the camera's view-projection.</summary>
internal sealed class RendererListDrawing
{
    internal RendererListDrawing(Matrix4x4 viewProjection, IReadOnlyList<RendererDrawItem> items)
    {
        ViewProjection = viewProjection;
        Items = items;
    }

    /// <summary>World to clip space of the camera (System.Numerics row-vector convention: clip = world × ViewProjection).</summary>
    public Matrix4x4 ViewProjection { get; internal set; }

    /// <summary>The quads in draw order.</summary>
    public IReadOnlyList<RendererDrawItem> Items { get; }
}
