namespace Engine.Rendering.Pipeline;

/// <summary>One quad of a renderer list, with the material pass it is drawn with.</summary>
internal readonly record struct RendererDrawItem(WorldQuad Quad, Material Material, int PassIndex, Renderer Renderer, IReadOnlyList<ShaderProperty> Properties)
{
    public ShaderPass Pass => Material.Shader.Passes[PassIndex];
}
