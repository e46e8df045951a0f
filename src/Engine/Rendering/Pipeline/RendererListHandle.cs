namespace Engine.Rendering.Pipeline;

/// <summary>The render graph's reference to a renderer list of the current frame; the empty handle is invalid.</summary>
public readonly record struct RendererListHandle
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

    public override string ToString() => Graph is null ? "(no renderer list)" : $"renderer list #{Index} of frame {Generation}";
}
