namespace Engine.Rendering.Pipeline;

/// <summary>
/// A plug-in of the pipeline's renderer, listed by type name in the renderer asset: it is created
/// when the pipeline loads the asset and is asked once per camera and frame to enqueue its passes.
/// </summary>
public abstract class RendererFeature
{
    /// <summary>The name the renderer asset gave; the type name unless set.</summary>
    public string Name { get; set; }

    /// <summary>An inactive feature is not asked for passes.</summary>
    public bool IsActive { get; set; } = true;

    protected RendererFeature() => Name = GetType().Name;

    /// <summary>Builds the feature's passes; called whenever the pipeline creates the feature, or creates it again.</summary>
    public abstract void Create();

    /// <summary>Enqueues this feature's passes for the camera that <paramref name="renderingData"/> holds.</summary>
    public abstract void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData);
}
