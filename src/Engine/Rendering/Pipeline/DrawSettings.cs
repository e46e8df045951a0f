namespace Engine.Rendering.Pipeline;

/// <summary>Which shader pass a renderer list draws and how it sorts.</summary>
public readonly record struct DrawSettings(ShaderTag Tag, SortFlags Sorting)
{
    /// <summary>
    /// The pipeline's drawing settings for a tag, made from the frame's rendering, camera and light
    /// data (this 2D pipeline needs none of the three beyond checking they belong to one frame).
    /// </summary>
    public static DrawSettings Create(ShaderTag tag, RenderingData renderingData, CameraData cameraData, LightData lightData, SortFlags sorting)
    {
        ArgumentNullException.ThrowIfNull(renderingData);
        ArgumentNullException.ThrowIfNull(cameraData);
        ArgumentNullException.ThrowIfNull(lightData);
        if (!ReferenceEquals(renderingData.CameraData, cameraData))
            throw new ArgumentException("The rendering data and the camera data are of different cameras.", nameof(cameraData));
        return new DrawSettings(tag, sorting);
    }
}
