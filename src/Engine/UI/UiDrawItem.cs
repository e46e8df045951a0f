namespace Engine.UI;

/// <summary>One UI object to draw, with its rect in canvas units, in drawing order.</summary>
internal readonly record struct UiDrawItem(SceneObject Object, RectF Rect);
