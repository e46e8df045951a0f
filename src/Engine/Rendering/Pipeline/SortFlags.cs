namespace Engine.Rendering.Pipeline;

/// <summary>How a renderer list orders what it draws.</summary>
[Flags]
public enum SortFlags
{
    None = 0,
    SortingLayer = 1,
    RenderQueue = 2,
    BackToFront = 4,
    QuantizedFrontToBack = 8,
    OptimizeStateChanges = 16,
    CanvasOrder = 32,

    /// <summary>Transparent objects: sorting layer, render queue, back to front, fewer state changes (23).</summary>
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges,

    /// <summary>Opaque objects: sorting layer, render queue, front to back, fewer state changes, order (59).</summary>
    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges | CanvasOrder,
}
