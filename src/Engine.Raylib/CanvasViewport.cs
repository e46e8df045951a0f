using System.Numerics;
using Engine.UI;

namespace Engine.Raylib;

/// <summary>
/// Where the 1280x720 reference canvas sits in a window: one uniform scale and centred letterbox
/// bars. Drawing and the pointer use the same mapping, so a click lands where the button is drawn.
/// </summary>
public readonly record struct CanvasViewport(float Scale, float OffsetX, float OffsetY)
{
    /// <summary>The largest uniform fit of the canvas into a window of the given size in pixels.</summary>
    public static CanvasViewport Fit(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new CanvasViewport(1f, 0f, 0f); // minimised
        var scale = MathF.Min(windowWidth / Canvas.ReferenceWidth, windowHeight / Canvas.ReferenceHeight);
        return new CanvasViewport(
            scale,
            (windowWidth - Canvas.ReferenceWidth * scale) / 2f,
            (windowHeight - Canvas.ReferenceHeight * scale) / 2f);
    }

    /// <summary>Window pixels to canvas units.</summary>
    public Vector2 ToCanvas(Vector2 windowPoint) =>
        new((windowPoint.X - OffsetX) / Scale, (windowPoint.Y - OffsetY) / Scale);

    /// <summary>Canvas units to window pixels.</summary>
    public Vector2 ToWindow(Vector2 canvasPoint) =>
        new(canvasPoint.X * Scale + OffsetX, canvasPoint.Y * Scale + OffsetY);
}
