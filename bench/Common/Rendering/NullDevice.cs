/*
 * Lets the render pipeline run without a graphics card behind it: passes, draws, blits and
 * presents return at once. What the pipeline can read back is the fixed screen size, the texture
 * origin answer and the handle that creation sets and release clears.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Video;

namespace Bench;

/// <summary>A device that does nothing, so the figures are the pipeline's own CPU work.</summary>
internal sealed class NullDevice(int width, int height) : IRenderDevice
{
    /// <summary>
    /// One object serves as the handle for all textures, so creating one allocates nothing here.
    /// </summary>
    private readonly object _handle = new();

    public int ScreenWidth { get; } = width;
    public int ScreenHeight { get; } = height;
    public void CreateTexture(FrameTexture texture) => texture.NativeHandle = _handle;
    public void ReleaseTexture(FrameTexture texture) => texture.NativeHandle = null;
    public void BeginRasterPass(FrameTexture color, bool keepColor, FrameTexture? depth, bool keepDepth, bool depthReadOnly) { }
    public void EndRasterPass() { }
    public void Clear(Color? color, bool depth) { }
    public void DrawProcedural(in ProceduralDraw draw) { }
    public void DrawRenderers(RendererListDrawing list) { }
    public void Blit(FrameTexture source, FrameTexture destination, Vector2 scale, Vector2 offset, bool bilinear) { }
    public void Present(FrameTexture source, RenderTexture? target, bool blend) { }
    public bool IsTextureOriginTopLeft(FrameTexture target) => false;
}
