using Engine;
using Engine.Rendering.Pipeline;

/// <summary>
/// The renderer feature of the camera effects: the arena camera gets the perimeter (before opaque
/// geometry), the refraction of tagged transparent objects (after transparents) and the bloom with
/// its composite (before post-processing); the presentation camera gets the final picture pass
/// (after post-processing). A camera gets a binding's passes only while it and its material are alive.
/// </summary>
public sealed partial class QuellonCameraEffects : RendererFeature
{
    private EffectPass? backdrop;
    private EffectPass? arena;
    private EffectPass? presentation;
    private RefractionPass? refraction;

    /// <summary>Builds the four passes anew, in this order: perimeter, refraction, bloom, picture.</summary>
    public override void Create()
    {
        backdrop = new EffectPass(RenderPassEvent.BeforeRenderingOpaques);
        refraction = new RefractionPass();
        arena = new EffectPass(RenderPassEvent.BeforeRenderingPostProcessing);
        presentation = new EffectPass(RenderPassEvent.AfterRenderingPostProcessing);
    }

    /// <summary>Enqueues the passes of the bindings that name this camera (both, for a camera bound both ways).</summary>
    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(renderingData);
        if (backdrop is null || refraction is null || arena is null || presentation is null) return; // not created yet
        var camera = renderingData.Camera;
        if (!EngineObject.IsAlive(camera)) return;
        if (camera == QuellonCameraEffectBindings.ArenaCamera && EngineObject.IsAlive(QuellonCameraEffectBindings.ArenaMaterial))
        {
            renderer.EnqueuePass(backdrop);
            renderer.EnqueuePass(refraction);
            renderer.EnqueuePass(arena);
        }
        if (camera == QuellonCameraEffectBindings.PresentationCamera && EngineObject.IsAlive(QuellonCameraEffectBindings.PresentationMaterial))
            renderer.EnqueuePass(presentation);
    }
}
