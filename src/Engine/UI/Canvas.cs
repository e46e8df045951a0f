namespace Engine.UI;

/// <summary>The root of a UI tree, drawn over the world in the reference canvas of 1280x720 units.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280;
    public const float ReferenceHeight = 720;

    /// <summary>Canvases draw in ascending order; a higher order draws on top.</summary>
    public int SortOrder { get; set; }

    public static RectF ReferenceRect => new(0, 0, ReferenceWidth, ReferenceHeight);
}
