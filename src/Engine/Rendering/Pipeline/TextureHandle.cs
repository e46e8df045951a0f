namespace Engine.Rendering.Pipeline;

/// <summary>
/// The render graph's reference to a texture of the current frame. It is valid while it refers to a
/// resource of the graph being recorded or executed; the empty handle (<c>default</c>) is never
/// valid and stands for no texture. A handle kept into a later frame is invalid. Two handles are
/// equal when they name the same graph, frame and texture.
/// </summary>
public readonly record struct TextureHandle
{
    internal TextureHandle(RenderGraph graph, int generation, int index)
    {
        Graph = graph;
        Generation = generation;
        Index = index;
    }

    internal RenderGraph? Graph { get; }
    internal int Generation { get; }
    internal int Index { get; }

    /// <summary>The empty handle.</summary>
    public static TextureHandle Null => default;

    /// <summary>True when the handle refers to a texture of the current graph.</summary>
    public bool IsValid() => Graph is not null && Graph.IsCurrent(this);

    public override string ToString() => Graph is null ? "(no texture)" : $"texture #{Index} of frame {Generation}";
}
