/*
 * Issues the GL draws of the render device: runs of world quads, attribute-less triangles and
 * texture copies. DrawRenderers cuts its list into runs with SameDraw and passes each to DrawRun,
 * which sets program, state and uniforms before the quad batch draws. Blit and Present bind their
 * target first, then call Copy, which draws through DrawEmpty. The blank texture and the empty
 * vertex array are made on first use and kept until Dispose. The Require checks throw when a call
 * comes outside the frame or pass it needs.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Engine.Raylib.Rendering;

internal sealed unsafe partial class RaylibRenderDevice
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private const int BlankUnit = UniformBinder.MaxTextures; // GL 3.3 guarantees 16 units per stage; draws count up from 0
    private uint _blank;

    /// <summary>
    /// Compares by reference, so two property lists with equal values still split a run. This
    /// strictness lets DrawRun read material, pass, texture and properties from the first item
    /// alone.
    /// </summary>
    private static bool SameDraw(in RendererDrawItem a, in RendererDrawItem b) =>
        ReferenceEquals(a.Material, b.Material) && a.PassIndex == b.PassIndex
        && ReferenceEquals(a.Quad.Texture, b.Quad.Texture) && ReferenceEquals(a.Properties, b.Properties);

    /// <summary>
    /// Draws items from start up to but not including end; the caller ensures that they all satisfy
    /// SameDraw.
    /// </summary>
    private void DrawRun(Matrix4x4 viewProjection, IReadOnlyList<RendererDrawItem> items, int start, int end)
    {
        var first = items[start];
        var material = first.Material;
        var pass = first.Pass;
        // Without a program for this pass and keyword set the whole run is skipped, not reported.
        if (_programs.Find(pass, material.Shader.Name, material.EnabledKeywords) is not { } program) return;
        Gl.UseProgram(program.Id);
        GpuState.Apply(pass, material.Shader.Name, _depthAttached, _depthReadOnly);
        UniformBinder.SetMatrix(program.Location("mvp"), viewProjection); // quads arrive in world space
        UniformBinder.ResetSamplers(program, BlankTexture, BlankUnit);
        var unit = 0;
        var texture = first.Quad.Texture;
        var flipV = texture is { IsDestroyed: false } && texture.NativeHandle is GpuTexture;
        // A missing or destroyed texture draws as white, leaving the quad its other inputs. If the
        // program declares _MainTex it takes unit 0 and the properties start at unit 1; if not,
        // unit stays 0 for them.
        UniformBinder.BindTexture(program.Location("_MainTex"), texture is { IsDestroyed: false } t ? EngineTextureId(t) : WhiteTexture, ref unit);
        UniformBinder.Bind(program, WithoutMainTex(first.Properties), _textureId, ref unit);
        _quads.Clear();
        for (var i = start; i < end; i++) _quads.Add(items[i].Quad, flipV);
        _quads.Draw();
    }

    /// <summary>The quad's own texture is "_MainTex"; a material value of that name does not replace it.</summary>
    private static IReadOnlyList<ShaderProperty> WithoutMainTex(IReadOnlyList<ShaderProperty> properties)
    {
        // Looks first and filters only on a hit, so the usual list is returned without an
        // allocation.
        var has = false;
        for (var i = 0; i < properties.Count && !has; i++) has = properties[i].Id == MainTexId;
        if (!has) return properties;
        return properties.Where(p => p.Id != MainTexId).ToArray();
    }

    private static uint WhiteTexture => Raylib_cs.Rlgl.GetTextureIdDefault();

    /// <summary>A 1x1 transparent black texture for samplers a draw leaves unset.</summary>
    private uint BlankTexture
    {
        get
        {
            // Zero means not created yet, as GL never hands out 0 as a texture name.
            if (_blank != 0) return _blank;
            uint id;
            Gl.GenTextures(1, &id);
            Gl.BindTexture(Gl.Texture2D, id);
            var pixel = 0u;
            Gl.TexImage2D(Gl.Texture2D, 0, Gl.Rgba8, 1, 1, 0, Gl.Rgba, Gl.UnsignedByte, &pixel);
            // GL's default minifying filter expects mipmaps; with only level 0 uploaded, the
            // texture would be incomplete without this.
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Nearest);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Nearest);
            Gl.BindTexture(Gl.Texture2D, 0);
            return _blank = id;
        }
    }

    /// <summary>
    /// Passed to UniformBinder.Bind as a delegate. A frame texture wins over an engine texture and
    /// throws through Gpu if it has no storage, while an absent or destroyed engine texture falls
    /// back to white.
    /// </summary>
    private uint TextureId(ShaderProperty p)
    {
        if (p.FrameTexture is { } frame) return Gpu(frame).Id;
        return p.Texture is { IsDestroyed: false } t ? EngineTextureId(t) : WhiteTexture;
    }

    /// <summary>A render texture a camera drew into is sampled from the GPU; any other texture from its uploaded pixels.</summary>
    private uint EngineTextureId(Texture t) =>
        t.NativeHandle is GpuTexture { IsReleased: false } g ? g.Id : _textures.Get(t).Id;

    private void DrawEmpty(int vertexCount, int instanceCount)
    {
        if (vertexCount <= 0 || instanceCount <= 0) return;
        if (_emptyVertexArray == 0)
        {
            uint id;
            Gl.GenVertexArrays(1, &id);
            _emptyVertexArray = id;
        }
        // Core profile draws need a vertex array bound, even one without attributes.
        Gl.BindVertexArray(_emptyVertexArray);
        if (instanceCount == 1) Gl.DrawArrays(Gl.Triangles, 0, vertexCount);
        else Gl.DrawArraysInstanced(Gl.Triangles, 0, vertexCount, instanceCount);
        Gl.BindVertexArray(0);
    }

    /// <summary>Copies <paramref name="source"/> over the bound target with the backend's copy pass.</summary>
    private void Copy(GpuTexture source, bool ownFilter, bool bilinear, Vector4 scaleOffset, bool blend)
    {
        var program = _programs.Get(CopyShader.Pass, CopyShader.Name, []);
        Gl.UseProgram(program.Id);
        GpuState.ApplyCopy(blend);
        Gl.Uniform4f(program.Location("_BlitScaleOffset"), scaleOffset.X, scaleOffset.Y, scaleOffset.Z, scaleOffset.W);
        var unit = 0;
        // Filtering is state of the texture, not of the draw. A bilinear source copied with
        // bilinear false is switched to nearest here and back after the draw, so later samplers
        // see its own filter.
        if (ownFilter != bilinear) source.SetFilter(bilinear);
        UniformBinder.BindTexture(program.Location("_MainTex"), source.Id, ref unit);
        DrawEmpty(3, 1);
        if (ownFilter != bilinear) source.SetFilter(ownFilter);
    }

    private static GpuTexture Gpu(FrameTexture t) =>
        t.NativeHandle as GpuTexture is { IsReleased: false } g ? g
            : throw new InvalidOperationException($"Frame texture '{t.Name}' has no GPU storage (not created, or released).");

    private void RequireFrame()
    {
        if (_disposed) throw new InvalidOperationException("The render device has been closed with its window.");
        if (!_inFrame) throw new InvalidOperationException("The render device is used outside a frame (BeginFrame/EndFrame).");
    }

    private void RequirePass()
    {
        RequireFrame();
        if (!_inPass) throw new InvalidOperationException("Draws and clears need an open raster pass.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before anything is freed: from here RequireFrame throws and ReleaseTexture only
        // clears handles without touching GL.
        _disposed = true;
        _programs.Dispose();
        _raster.Dispose();
        _quads.Dispose();
        _depthCopy.Dispose();
        // The engine's render textures can outlive the device, so their handles are cleared along
        // with the GPU copies.
        foreach (var t in _targets) if (t.NativeHandle is GpuTexture g) { g.Dispose(); t.NativeHandle = null; }
        _targets.Clear();
        if (_blank != 0)
        {
            // GL takes a pointer, and a local's address can be taken without pinning this object.
            var blank = _blank;
            Gl.DeleteTextures(1, &blank);
            _blank = 0;
        }
        if (_emptyVertexArray != 0)
        {
            var id = _emptyVertexArray;
            Gl.DeleteVertexArrays(1, &id);
            _emptyVertexArray = 0;
        }
    }
}
