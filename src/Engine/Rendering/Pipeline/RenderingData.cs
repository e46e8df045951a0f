namespace Engine.Rendering.Pipeline;

/// <summary>The frame's culling results and the camera they are for.</summary>
public sealed class RenderingData
{
    public RenderingData(CameraData cameraData, CullResult cullResults)
    {
        CameraData = cameraData ?? throw new ArgumentNullException(nameof(cameraData));
        CullResults = cullResults ?? throw new ArgumentNullException(nameof(cullResults));
    }

    public CameraData CameraData { get; }
    public Camera Camera => CameraData.Camera;
    public CullResult CullResults { get; }
}
