namespace Engine.Rendering.Pipeline;

/// <summary>What a pass sees of the frame it records: resources, camera, rendering and light data.</summary>
public sealed class FrameData
{
    public FrameData(ResourceData resources, CameraData camera, RenderingData rendering, LightData lights)
    {
        Resources = resources ?? throw new ArgumentNullException(nameof(resources));
        CameraData = camera ?? throw new ArgumentNullException(nameof(camera));
        RenderingData = rendering ?? throw new ArgumentNullException(nameof(rendering));
        LightData = lights ?? throw new ArgumentNullException(nameof(lights));
    }

    public ResourceData Resources { get; }
    public CameraData CameraData { get; }
    public RenderingData RenderingData { get; }
    public LightData LightData { get; }
}
