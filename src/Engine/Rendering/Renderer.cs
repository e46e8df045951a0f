namespace Engine.Rendering;

/// <summary>
/// A component that puts world quads into the cameras' pictures. Cameras pick renderers by their
/// object's layer; the pipeline sorts them by sorting layer, material queue, sorting order and depth.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>The material to draw with; none means the engine's default sprite material.</summary>
    public Material? Material { get; set; }

    /// <summary>Coarse draw order: a lower layer draws first (under a higher one).</summary>
    public int SortingLayer { get; set; }

    /// <summary>Draw order within a sorting layer.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The material actually used: <see cref="Material"/> when alive, else its engine's default sprite material.</summary>
    public Material EffectiveMaterial => EngineObject.IsAlive(Material) ? Material! : RequireRuntime().DefaultSprite;

    /// <summary>The effective material when the engine's default is known already.</summary>
    internal Material MaterialOr(Material fallback) => EngineObject.IsAlive(Material) ? Material! : fallback;

    /// <summary>Adds the quads this renderer draws this frame.</summary>
    public abstract void CollectQuads(List<WorldQuad> into);
}
