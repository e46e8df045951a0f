/*
 * Stands in for a graphics device and enforces the order of calls while recording them. Clears and
 * draws are accepted only between BeginRasterPass and EndRasterPass, blits and presents only
 * outside, and passes don't nest; a breach throws InvalidOperationException. The checks run before
 * the record is added, so a refused call leaves no trace in Calls. Creating and releasing textures
 * is allowed in either state and also moves the LiveTextures count.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Video;

namespace TestSupport;

/// <summary>
/// A device that draws nothing and writes down every call, for tests. The screen
/// size and the texture origin answer are settable.
/// </summary>
internal sealed class RecordingRenderDevice : IRenderDevice
{
    private readonly List<DeviceCall> _calls = new();
    /// <summary>
    /// Either 0 or 1, because a second pass can't begin while one is open.
    /// </summary>
    private int _openPasses;

    public RecordingRenderDevice(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>The answer of <see cref="IsTextureOriginTopLeft"/> for every texture.</summary>
    public bool TextureOriginTopLeft { get; set; }

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<DeviceCall> Calls => _calls;

    /// <summary>Textures created and not yet released.</summary>
    public int LiveTextures { get; private set; }

    /// <summary>
    /// Filters lazily over the live list, so call ToList to keep a result across further device
    /// calls or a Reset.
    /// </summary>
    public IEnumerable<T> CallsOf<T>() where T : DeviceCall => _calls.OfType<T>();

    /// <summary>
    /// Forgets only the recorded calls: an open pass stays open and LiveTextures keeps its count,
    /// so a test can clear the log halfway through a run.
    /// </summary>
    public void Reset() => _calls.Clear();

    public void CreateTexture(FrameTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // A plain object serves as the handle, so the texture has a non-null one from here until
        // ReleaseTexture sets it back to null.
        texture.NativeHandle = new object();
        LiveTextures++;
        _calls.Add(new CreateTextureCall(texture, texture.Description));
    }

    public void ReleaseTexture(FrameTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.NativeHandle = null;
        LiveTextures--;
        _calls.Add(new ReleaseTextureCall(texture));
    }

    public void BeginRasterPass(FrameTexture color, bool keepColor, FrameTexture? depth, bool keepDepth, bool depthReadOnly)
    {
        ArgumentNullException.ThrowIfNull(color);
        if (_openPasses != 0) throw new InvalidOperationException("A raster pass is already open.");
        _openPasses++;
        // The name is stored separately from the texture, so the record keeps it as it was when
        // the pass began.
        _calls.Add(new BeginRasterPassCall(color, color.Name, keepColor, depth, keepDepth, depthReadOnly));
    }

    public void EndRasterPass()
    {
        if (_openPasses != 1) throw new InvalidOperationException("No raster pass is open.");
        _openPasses--;
        _calls.Add(new EndRasterPassCall());
    }

    public void Clear(Color? color, bool depth)
    {
        InPass();
        _calls.Add(new ClearCall(color, depth));
    }

    public void DrawProcedural(in ProceduralDraw draw)
    {
        InPass();
        // The pipeline reuses its property list; the record keeps its own copy.
        _calls.Add(new ProceduralDrawCall(draw with { Properties = draw.Properties.ToArray(), Keywords = draw.Keywords.ToArray() }));
    }

    public void DrawRenderers(RendererListDrawing list)
    {
        ArgumentNullException.ThrowIfNull(list);
        // The list is recorded as passed in, whereas DrawProcedural copies its properties and
        // keywords.
        InPass();
        _calls.Add(new DrawRenderersCall(list));
    }

    public void Blit(FrameTexture source, FrameTexture destination, Vector2 scale, Vector2 offset, bool bilinear)
    {
        OutOfPass();
        _calls.Add(new BlitCall(source, destination, scale, offset, bilinear));
    }

    public void Present(FrameTexture source, RenderTexture? target, bool blend)
    {
        OutOfPass();
        _calls.Add(new PresentCall(source, target, blend));
    }

    public bool IsTextureOriginTopLeft(FrameTexture target) => TextureOriginTopLeft;

    /// <summary>
    /// Guards the calls that need an open pass; OutOfPass is its counterpart for those that need
    /// none.
    /// </summary>
    private void InPass()
    {
        if (_openPasses != 1) throw new InvalidOperationException("Draws and clears belong inside a raster pass.");
    }

    private void OutOfPass()
    {
        if (_openPasses != 0) throw new InvalidOperationException("Blits and presents happen outside a raster pass.");
    }
}
