namespace Engine.Rendering.Pipeline;

/// <summary>
/// Declares what one pass of the render graph uses. Dispose closes it (use it in a <c>using</c>, so it
/// is closed also when a declaration throws); after that it accepts nothing.
/// </summary>
public abstract class PassBuilder : IDisposable
{
    private protected PassBuilder(RenderGraph graph, RecordedPass pass)
    {
        Graph = graph;
        Pass = pass;
    }

    private protected RenderGraph Graph { get; }
    private protected RecordedPass Pass { get; }

    /// <summary>True once disposed.</summary>
    public bool IsClosed => Pass.Closed;

    /// <summary>Once the pass has run, the graph sets <paramref name="texture"/> as the global texture property <paramref name="propertyId"/>.</summary>
    public void SetGlobalTextureAfterPass(TextureHandle texture, int propertyId)
    {
        CheckOpen();
        Graph.Resource(texture, nameof(texture));
        Pass.GlobalsAfterList.Add((propertyId, texture));
    }

    /// <summary>Closes the builder; the pass is then complete as declared.</summary>
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (Pass.Closed) return;
        Pass.Closed = true;
        Graph.Close(this);
    }

    private protected void CheckOpen()
    {
        if (Pass.Closed) throw new InvalidOperationException($"The builder of pass '{Pass.Name}' is closed.");
    }
}
