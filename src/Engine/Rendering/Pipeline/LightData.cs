namespace Engine.Rendering.Pipeline;

/// <summary>Lighting of the frame. This 2D pipeline has no lights; the record is there for drawing settings.</summary>
public sealed class LightData
{
    public static readonly LightData None = new();
}
