namespace Engine.Rendering.Pipeline;

/// <summary>
/// The render graph's reference to a texture of the current frame. It is valid while it refers to a
/// resource of the graph being recorded or executed; the empty handle (<c>default</c>) is never
/// valid and stands for no texture. A handle kept into a later frame is invalid.
/// </summary>
public readonly struct TextureHandle : IEquatable<TextureHandle>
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

    public bool Equals(TextureHandle other) => ReferenceEquals(Graph, other.Graph) && Generation == other.Generation && Index == other.Index;
    public override bool Equals(object? obj) => obj is TextureHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Graph, Generation, Index);
    public static bool operator ==(TextureHandle a, TextureHandle b) => a.Equals(b);
    public static bool operator !=(TextureHandle a, TextureHandle b) => !a.Equals(b);

    public override string ToString() => Graph is null ? "(no texture)" : $"texture #{Index} of frame {Generation}";
}

/// <summary>The render graph's reference to a renderer list of the current frame; the empty handle is invalid.</summary>
public readonly struct RendererListHandle : IEquatable<RendererListHandle>
{
    internal RendererListHandle(RenderGraph graph, int generation, int index)
    {
        Graph = graph;
        Generation = generation;
        Index = index;
    }

    internal RenderGraph? Graph { get; }
    internal int Generation { get; }
    internal int Index { get; }

    public bool IsValid() => Graph is not null && Graph.IsCurrent(this);

    public bool Equals(RendererListHandle other) => ReferenceEquals(Graph, other.Graph) && Generation == other.Generation && Index == other.Index;
    public override bool Equals(object? obj) => obj is RendererListHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Graph, Generation, Index);
    public static bool operator ==(RendererListHandle a, RendererListHandle b) => a.Equals(b);
    public static bool operator !=(RendererListHandle a, RendererListHandle b) => !a.Equals(b);
}
