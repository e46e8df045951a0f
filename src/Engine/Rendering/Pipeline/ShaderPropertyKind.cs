namespace Engine.Rendering.Pipeline;

/// <summary>What a shader property holds.</summary>
public enum ShaderPropertyKind
{
    Float = 0,
    Vector = 1,
    Texture = 2,
}
