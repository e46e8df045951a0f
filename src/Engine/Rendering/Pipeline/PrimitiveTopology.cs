namespace Engine.Rendering.Pipeline;

/// <summary>Primitive kind of a procedural draw.</summary>
public enum PrimitiveTopology
{
    Triangles = 0,
}
