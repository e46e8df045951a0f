namespace Engine.Rendering.Pipeline;

/// <summary>The camera being rendered and its target.</summary>
public sealed class CameraData
{
    public CameraData(Camera camera, TextureDescription targetDescription)
    {
        Camera = camera ?? throw new ArgumentNullException(nameof(camera));
        CameraTargetDescription = targetDescription;
    }

    public Camera Camera { get; internal set; }

    /// <summary>Size (and format) of what the camera finally draws into: the screen or its render texture.</summary>
    public TextureDescription CameraTargetDescription { get; internal set; }

    /// <summary>World to clip space for the target's size.</summary>
    public System.Numerics.Matrix4x4 ViewProjection => Camera.ViewProjection(CameraTargetDescription.Width, CameraTargetDescription.Height);
}
