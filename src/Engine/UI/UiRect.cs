using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Where a UI object sits inside its parent: anchors (fractions of the parent, 0,0 = top-left),
/// a pivot, an offset and a size added to the anchored span. Equal anchors give a fixed-size box;
/// anchors 0 and 1 stretch with the parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Makes the rect fill its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        Position = Vector2.Zero;
    }

    /// <summary>This rect inside the given parent rect.</summary>
    public RectF Resolve(RectF parent)
    {
        var x0 = parent.X + AnchorMin.X * parent.Width;
        var x1 = parent.X + AnchorMax.X * parent.Width;
        var y0 = parent.Y + AnchorMin.Y * parent.Height;
        var y1 = parent.Y + AnchorMax.Y * parent.Height;
        var w = x1 - x0 + Size.X;
        var h = y1 - y0 + Size.Y;
        var left = x0 + (x1 - x0) * Pivot.X + Position.X - w * Pivot.X;
        var top = y0 + (y1 - y0) * Pivot.Y + Position.Y - h * Pivot.Y;
        return new RectF(left, top, w, h);
    }
}
