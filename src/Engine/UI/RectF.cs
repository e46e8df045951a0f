using System.Numerics;

namespace Engine.UI;

/// <summary>A rectangle in canvas units: left, top, width, height (y grows downwards).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
