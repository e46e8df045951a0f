using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Video;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The render pipeline's GPU on OpenGL 3.3, inside the window's frame: frame textures, raster
/// passes into them, full-screen procedural draws, world quads, blits and presenting a camera
/// onto the screen's canvas area (letterboxed like the UI) or onto a render texture.
/// Every call runs between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.
/// </summary>
internal sealed unsafe partial class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private readonly TextureCache _textures;
    private readonly ProgramCache _programs = new();
    private readonly RasterTarget _raster = new();
    private readonly QuadBatch _quads = new();
    private readonly DepthCopy _depthCopy = new();
    private readonly List<RenderTexture> _targets = new();
    private readonly Func<ShaderProperty, uint> _textureId; // made once: a method group would allocate per draw
    private readonly bool _halfFloatTargets;
    private uint _emptyVertexArray;
    private (int X, int Y, int Width, int Height) _screenArea;
    private int _windowWidth, _windowHeight;
    private bool _inFrame, _inPass, _depthAttached, _depthReadOnly, _disposed;

    public RaylibRenderDevice(TextureCache textures)
    {
        _textures = textures ?? throw new ArgumentNullException(nameof(textures));
        _textureId = TextureId;
        Gl.Load();
        _halfFloatTargets = CanDrawIntoHalfFloat();
    }

    /// <summary>Whether frame textures asked for as half-float get it (false: they are 8-bit, see <see cref="CanDrawIntoHalfFloat"/>).</summary>
    public bool HasHalfFloatTargets => _halfFloatTargets;

    /// <summary>
    /// Some drivers cannot draw into half-float colour textures (no float colour buffers). Asked once,
    /// when the device starts: without them every half-float frame texture is made 8-bit instead, so
    /// the world still draws (without colours above 1), and this is said once.
    /// </summary>
    private bool CanDrawIntoHalfFloat()
    {
        using var probe = new GpuTexture(4, 4, GpuTextureKind.RgbaHalf, bilinear: false, name: "half-float probe");
        var status = _raster.StatusOf(probe);
        if (status == Gl.FramebufferComplete) return true;
        EngineLog.Warning($"This GPU cannot draw into half-float colour textures (framebuffer status 0x{status:X}): the world is drawn in 8-bit colour, without colours above white.");
        return false;
    }

    public int ScreenWidth => _screenArea.Width;
    public int ScreenHeight => _screenArea.Height;

    /// <summary>
    /// Starts the world drawing of a frame. <paramref name="view"/> places the canvas in a window of
    /// the given size; a camera without target texture draws that canvas area.
    /// </summary>
    public void BeginFrame(CanvasViewport view, int windowWidth, int windowHeight)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive(); // nothing of raylib's may be pending under the world
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
        var x = (int)MathF.Round(view.OffsetX);
        var y = (int)MathF.Round(view.OffsetY);
        var w = Math.Max(1, (int)MathF.Round(Engine.UI.Canvas.ReferenceWidth * view.Scale));
        var h = Math.Max(1, (int)MathF.Round(Engine.UI.Canvas.ReferenceHeight * view.Scale));
        _screenArea = (x, y, w, h);
        _inFrame = true;
    }

    /// <summary>Ends the world drawing and hands GL back to raylib as it left it.</summary>
    public void EndFrame()
    {
        if (_inPass) EndRasterPass();
        GpuState.RestoreForRaylib(_windowWidth, _windowHeight);
        _inFrame = false;
        SweepTargets();
    }

    public void CreateTexture(FrameTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (_disposed) throw new InvalidOperationException("The render device has been closed with its window.");
        var d = texture.Description;
        var kind = d.DepthBuffer ? GpuTextureKind.Depth
            : d.Format == TextureFormat.RgbaHalf && _halfFloatTargets ? GpuTextureKind.RgbaHalf
            : GpuTextureKind.Rgba8;
        (texture.NativeHandle as GpuTexture)?.Dispose();
        texture.NativeHandle = new GpuTexture(d.Width, d.Height, kind, d.Filter == TextureFilter.Bilinear, d.Wrap == TextureWrap.Repeat, d.Name);
    }

    public void ReleaseTexture(FrameTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // After the window closed the GL context is gone, and its textures with it.
        if (!_disposed) (texture.NativeHandle as GpuTexture)?.Dispose();
        texture.NativeHandle = null;
    }

    public void BeginRasterPass(FrameTexture color, bool keepColor, FrameTexture? depth, bool keepDepth, bool depthReadOnly)
    {
        ArgumentNullException.ThrowIfNull(color);
        RequireFrame();
        if (_inPass) throw new InvalidOperationException("A raster pass is already open.");
        _raster.Bind(Gpu(color), depth is null ? null : Gpu(depth));
        _inPass = true;
        _depthAttached = depth is not null;
        _depthReadOnly = depthReadOnly;
    }

    public void EndRasterPass()
    {
        if (!_inPass) throw new InvalidOperationException("No raster pass is open.");
        _inPass = false;
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    public void Clear(Color? color, bool depth)
    {
        RequirePass();
        var mask = 0;
        if (color is { } c)
        {
            Gl.ClearColor(c.R, c.G, c.B, c.A);
            mask |= Gl.ColorBufferBit;
        }
        if (depth && _depthAttached)
        {
            Gl.DepthMask(1);
            Gl.ClearDepth(1f);
            mask |= Gl.DepthBufferBit;
        }
        Gl.Disable(Gl.ScissorTest);
        if (mask != 0) Gl.Clear(mask);
    }

    public void DrawProcedural(in ProceduralDraw draw)
    {
        RequirePass();
        var material = draw.Material ?? throw new ArgumentNullException(nameof(draw), "A procedural draw needs a material.");
        var pass = draw.Pass;
        if (_programs.Find(pass, material.Shader.Name, draw.Keywords) is not { } program) return;
        Gl.UseProgram(program.Id);
        GpuState.Apply(pass, material.Shader.Name, _depthAttached, _depthReadOnly);
        UniformBinder.SetMatrix(program.Location("mvp"), draw.Transform);
        UniformBinder.ResetSamplers(program, BlankTexture, BlankUnit);
        var unit = 0;
        UniformBinder.Bind(program, draw.Properties, _textureId, ref unit);
        DrawEmpty(draw.VertexCount, draw.InstanceCount);
    }

    public void DrawRenderers(RendererListDrawing list)
    {
        ArgumentNullException.ThrowIfNull(list);
        RequirePass();
        var items = list.Items;
        var start = 0;
        while (start < items.Count)
        {
            // A run of items that can share one draw: same material, pass, texture and property values.
            var first = items[start];
            var end = start + 1;
            while (end < items.Count && SameDraw(first, items[end])) end++;
            DrawRun(list.ViewProjection, items, start, end);
            start = end;
        }
    }

    public void Blit(FrameTexture source, FrameTexture destination, Vector2 scale, Vector2 offset, bool bilinear)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        RequireFrame();
        if (_inPass) throw new InvalidOperationException("A blit cannot run inside a raster pass.");
        if (source.Description.DepthBuffer || destination.Description.DepthBuffer)
        {
            if (!source.Description.DepthBuffer || !destination.Description.DepthBuffer || scale != Vector2.One || offset != Vector2.Zero)
                throw new NotSupportedException($"Blit '{source.Name}' to '{destination.Name}': depth is copied only whole, into depth.");
            _depthCopy.Copy(Gpu(source), Gpu(destination));
            return;
        }
        _raster.Bind(Gpu(destination), null);
        Copy(Gpu(source), source.Description.Filter == TextureFilter.Bilinear, bilinear, new Vector4(scale, offset.X, offset.Y), blend: false);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    public void Present(FrameTexture source, RenderTexture? target, bool blend)
    {
        ArgumentNullException.ThrowIfNull(source);
        RequireFrame();
        if (_inPass) throw new InvalidOperationException("Present cannot run inside a raster pass.");
        var gpu = Gpu(source);
        var filter = source.Description.Filter == TextureFilter.Bilinear;
        if (target is null)
        {
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            // GL counts viewport rows from the bottom of the window.
            Gl.SetViewport(_screenArea.X, _windowHeight - _screenArea.Y - _screenArea.Height, _screenArea.Width, _screenArea.Height);
        }
        else
        {
            _raster.Bind(TargetOf(target), null);
        }
        Copy(gpu, filter, true, new Vector4(1, 1, 0, 0), blend);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    public bool IsTextureOriginTopLeft(FrameTexture target) => false; // GL: row 0 of every render target is its bottom

    /// <summary>The GPU copy a camera draws into for a render texture, made (or remade at a new size) on demand.</summary>
    private GpuTexture TargetOf(RenderTexture target)
    {
        if (target.IsDestroyed) throw new InvalidOperationException($"Render texture '{target.Name}' has been destroyed.");
        if (target.NativeHandle is GpuTexture g && !g.IsReleased && g.Width == target.Width && g.Height == target.Height) return g;
        (target.NativeHandle as GpuTexture)?.Dispose();
        target.Create();
        g = new GpuTexture(target.Width, target.Height, GpuTextureKind.Rgba8, bilinear: true, name: target.Name);
        target.NativeHandle = g;
        if (!_targets.Contains(target)) _targets.Add(target);
        return g;
    }

    /// <summary>Frees the GPU copies of render textures the engine has destroyed.</summary>
    private void SweepTargets()
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (!t.IsDestroyed && t.NativeHandle is GpuTexture) continue;
            if (t.NativeHandle is GpuTexture g) g.Dispose();
            if (t.IsDestroyed) t.NativeHandle = null;
            _targets.RemoveAt(i);
        }
    }
}
