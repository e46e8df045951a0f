namespace Engine.UI;

/// <summary>One UI object to draw, with its rect in canvas units, in drawing order.</summary>
public readonly record struct UiDrawItem(SceneObject Object, RectF Rect);
