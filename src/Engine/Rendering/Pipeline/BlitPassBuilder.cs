namespace Engine.Rendering.Pipeline;

/// <summary>Builder of a blit pass: the copy is fixed when the pass is added; globals can be set after it.</summary>
public sealed class BlitPassBuilder : PassBuilder
{
    internal BlitPassBuilder(RenderGraph graph, RecordedPass pass) : base(graph, pass) { }
}
