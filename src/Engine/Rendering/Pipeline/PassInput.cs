namespace Engine.Rendering.Pipeline;

/// <summary>Frame inputs a pass asks the pipeline to produce for the camera.</summary>
[Flags]
public enum PassInput
{
    None = 0,

    /// <summary>The camera depth texture: a copy of the scene's depth after the opaque geometry.</summary>
    Depth = 1,
}
