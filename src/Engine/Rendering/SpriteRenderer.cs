using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws one sprite (or a whole texture) as a quad of <see cref="Size"/> world units in its object's
/// local x–y plane, centred on the object, the picture's top toward local +y.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Drawn whole when there is no sprite; neither means a plain quad of <see cref="Color"/>.</summary>
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    public Vector2 Size { get; set; } = Vector2.One;

    public override void CollectQuads(List<WorldQuad> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var transform = Matrix4x4.CreateScale(Size.X, Size.Y, 1f) * WorldMatrix.Of(Object);
        if (EngineObject.IsAlive(Sprite))
        {
            var s = Sprite!;
            var t = s.Texture;
            var uv = new Vector4((float)s.X / t.Width, (float)s.Y / t.Height, (float)(s.X + s.Width) / t.Width, (float)(s.Y + s.Height) / t.Height);
            into.Add(new WorldQuad(transform, t, uv, Color));
            return;
        }
        into.Add(new WorldQuad(transform, EngineObject.IsAlive(Texture) ? Texture : null, WorldQuad.FullUv, Color));
    }
}
