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

/// <summary>The frame's textures: the camera colour (which passes may replace) and depth.</summary>
public sealed class ResourceData
{
    /// <summary>The texture the camera's picture is in now; later passes and the final blit use it.</summary>
    public TextureHandle CameraColor { get; set; }

    /// <summary>The colour texture passes draw into: the camera colour.</summary>
    public TextureHandle ActiveColorTexture => CameraColor;

    /// <summary>The depth attachment of the camera's geometry.</summary>
    public TextureHandle CameraDepth { get; set; }

    /// <summary>The depth attachment passes draw with: the camera depth.</summary>
    public TextureHandle ActiveDepthTexture => CameraDepth;

    /// <summary>A samplable copy of the depth after the opaque geometry; empty unless a pass asked for it.</summary>
    public TextureHandle CameraDepthTexture { get; set; }
}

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

/// <summary>Lighting of the frame. This 2D pipeline has no lights; the record is there for drawing settings.</summary>
public sealed class LightData
{
    public static readonly LightData None = new();
}
