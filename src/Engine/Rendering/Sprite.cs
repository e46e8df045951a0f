namespace Engine;

/// <summary>A picture cut from a texture: the texture and the pixel rect used (top-left origin).</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture texture, int x = 0, int y = 0, int width = 0, int height = 0, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        X = x;
        Y = y;
        Width = width > 0 ? width : texture.Width;
        Height = height > 0 ? height : texture.Height;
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
