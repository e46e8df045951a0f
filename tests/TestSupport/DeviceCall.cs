/*
 * Each record type holds the arguments of one kind of render device call, all under one base type.
 * RecordingRenderDevice keeps them in a single list in call order, so a test can check the
 * sequence or pick out one kind by type.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Video;

namespace TestSupport;

/// <summary>One call that <see cref="RecordingRenderDevice"/> recorded.</summary>
internal abstract record DeviceCall;
internal sealed record CreateTextureCall(FrameTexture Texture, TextureDescription Description) : DeviceCall;
internal sealed record ReleaseTextureCall(FrameTexture Texture) : DeviceCall;
/// <summary>
/// ColorName holds the name read from the texture at the time of the call, next to the texture
/// reference itself.
/// </summary>
internal sealed record BeginRasterPassCall(FrameTexture Color, string ColorName, bool KeepColor, FrameTexture? Depth, bool KeepDepth, bool DepthReadOnly) : DeviceCall;
internal sealed record EndRasterPassCall : DeviceCall;
internal sealed record ClearCall(Color? Color, bool Depth) : DeviceCall;
internal sealed record ProceduralDrawCall(ProceduralDraw Draw) : DeviceCall
{
    /// <summary>The value of a property in the draw, if it was set.</summary>
    public ShaderProperty? Property(int id)
    {
        // The first property with this id wins.
        foreach (var p in Draw.Properties) if (p.Id == id) return p;
        return null;
    }
}
internal sealed record DrawRenderersCall(RendererListDrawing List) : DeviceCall;
internal sealed record BlitCall(FrameTexture Source, FrameTexture Destination, Vector2 Scale, Vector2 Offset, bool Bilinear) : DeviceCall;
internal sealed record PresentCall(FrameTexture Source, RenderTexture? Target, bool Blend) : DeviceCall;
