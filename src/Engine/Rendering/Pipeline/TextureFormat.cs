namespace Engine.Rendering.Pipeline;

/// <summary>Colour storage of a frame texture.</summary>
public enum TextureFormat
{
    /// <summary>8 bits per channel, RGBA.</summary>
    Rgba8 = 0,

    /// <summary>16-bit floats per channel, RGBA: colour above 1 survives (HDR).</summary>
    RgbaHalf = 1,
}
