using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Video;

namespace TestSupport;

/// <summary>One call that <see cref="RecordingRenderDevice"/> recorded.</summary>
public abstract record DeviceCall;
public sealed record CreateTextureCall(FrameTexture Texture, TextureDescription Description) : DeviceCall;
public sealed record ReleaseTextureCall(FrameTexture Texture) : DeviceCall;
public sealed record BeginRasterPassCall(FrameTexture Color, string ColorName, bool KeepColor, FrameTexture? Depth, bool KeepDepth, bool DepthReadOnly) : DeviceCall;
public sealed record EndRasterPassCall : DeviceCall;
public sealed record ClearCall(Color? Color, bool Depth) : DeviceCall;
public sealed record ProceduralDrawCall(ProceduralDraw Draw) : DeviceCall
{
    /// <summary>The value of a property in the draw, if it was set.</summary>
    public ShaderProperty? Property(int id)
    {
        foreach (var p in Draw.Properties) if (p.Id == id) return p;
        return null;
    }
}
public sealed record DrawRenderersCall(RendererListDrawing List) : DeviceCall;
public sealed record BlitCall(FrameTexture Source, FrameTexture Destination, Vector2 Scale, Vector2 Offset, bool Bilinear) : DeviceCall;
public sealed record PresentCall(FrameTexture Source, RenderTexture? Target, bool Blend) : DeviceCall;
