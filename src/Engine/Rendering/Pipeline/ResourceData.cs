namespace Engine.Rendering.Pipeline;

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
