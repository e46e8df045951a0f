using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// One resolved shader property value, as the device binds it: a float, a vector (colours too), or a
/// texture, which is either an engine texture (a sprite's picture, a render texture) or a frame
/// texture of the render graph.
/// </summary>
public readonly record struct ShaderProperty(int Id, ShaderPropertyKind Kind, float Float, Vector4 Vector, Texture? Texture, FrameTexture? FrameTexture)
{
    /// <summary>The property's name, which is the uniform name in the shader.</summary>
    public string Name => Shader.PropertyName(Id);

    public static ShaderProperty OfFloat(int id, float value) => new(id, ShaderPropertyKind.Float, value, default, null, null);

    public static ShaderProperty OfVector(int id, Vector4 value) => new(id, ShaderPropertyKind.Vector, 0, value, null, null);

    public static ShaderProperty OfTexture(int id, Texture? texture) => new(id, ShaderPropertyKind.Texture, 0, default, texture, null);

    public static ShaderProperty OfFrameTexture(int id, FrameTexture texture) => new(id, ShaderPropertyKind.Texture, 0, default, null, texture);
}
