namespace Engine.Rendering.Pipeline;

/// <summary>
/// A pass that a feature enqueues for a camera: it records its work into the frame's render graph
/// once per frame, at the point <see cref="Event"/> names.
/// </summary>
public abstract class RenderPass
{
    /// <summary>Where the pass runs in the camera's frame.</summary>
    public RenderPassEvent Event { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>
    /// The pass needs the camera to render into an intermediate colour texture (an HDR texture of the
    /// graph) instead of a plain one, for example to read the colour back or replace it.
    /// </summary>
    public bool RequiresIntermediateTexture { get; set; }

    /// <summary>The frame inputs requested with <see cref="ConfigureInput"/>.</summary>
    public PassInput Input { get; private set; }

    /// <summary>Asks the pipeline to produce these inputs (e.g. the camera depth texture) for the camera's frames.</summary>
    public void ConfigureInput(PassInput input) => Input = input;

    /// <summary>A name for logs and recordings; the type name unless set.</summary>
    public string Name { get; set; }

    protected RenderPass() => Name = GetType().Name;

    /// <summary>Records this frame's work for one camera into the graph.</summary>
    public abstract void RecordRenderGraph(RenderGraph graph, FrameData frameData);
}
