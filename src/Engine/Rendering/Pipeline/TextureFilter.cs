namespace Engine.Rendering.Pipeline;

/// <summary>How a texture is sampled between texels.</summary>
public enum TextureFilter
{
    Bilinear = 0,
    Point = 1,
}
