namespace Engine.Rendering.Pipeline;

/// <summary>What sampling outside 0..1 reads.</summary>
public enum TextureWrap
{
    Clamp = 0,
    Repeat = 1,
}
