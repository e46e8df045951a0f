using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// One draw without a mesh: the vertex stage makes <see cref="VertexCount"/> triangle-list vertices
/// from the vertex index, <see cref="InstanceCount"/> times.
/// </summary>
internal readonly record struct ProceduralDraw(
    Material Material,
    int PassIndex,
    int VertexCount,
    int InstanceCount,
    Matrix4x4 Transform,
    IReadOnlyList<ShaderProperty> Properties,
    IReadOnlyCollection<string> Keywords)
{
    /// <summary>The shader pass to draw with.</summary>
    public ShaderPass Pass => Material.Shader.Passes[PassIndex];
}
