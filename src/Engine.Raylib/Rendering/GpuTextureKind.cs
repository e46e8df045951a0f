namespace Engine.Raylib.Rendering;

/// <summary>What a frame texture stores.</summary>
internal enum GpuTextureKind
{
    /// <summary>8 bits per colour channel.</summary>
    Rgba8,
    /// <summary>16-bit floats per colour channel: colours above 1 survive (HDR).</summary>
    RgbaHalf,
    /// <summary>24-bit depth that later passes may sample.</summary>
    Depth,
}
