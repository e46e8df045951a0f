namespace Engine;

/// <summary>A picture cut from a texture: the texture and the pixel rect used (top-left origin).</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture texture, int x = 0, int y = 0, int width = 0, int height = 0, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        X = x;
        Y = y;
        Width = width > 0 ? width : texture.Width - x;
        Height = height > 0 ? height : texture.Height - y;
        // The backend reads these pixels straight from the texture: the rect must lie inside it.
        if (x < 0 || y < 0 || Width <= 0 || Height <= 0 || x + Width > texture.Width || y + Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Sprite rect ({x}, {y}, {Width}, {Height}) is not inside the {texture.Width}x{texture.Height} texture.");
        Name = name;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    public override string ToString() => Name;
}
