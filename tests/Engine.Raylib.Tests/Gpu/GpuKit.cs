using System.Numerics;
using System.Reflection;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Engine.Raylib.Tests.Gpu;

/// <summary>
/// A render device on the shared test window, with helpers to make frame textures, draw with a
/// material pass and read the result back. Rows read back are top row first.
/// </summary>
internal sealed class GpuKit : IDisposable
{
    public const string Fullscreen = "QUELLON_FULLSCREEN_TRIANGLE";
    private static readonly ConstructorInfo FrameTextureConstructor = typeof(FrameTexture).GetConstructor(
        BindingFlags.Instance | BindingFlags.NonPublic, [typeof(TextureDescription)])!;
    private readonly TextureCache _textures = new();
    private readonly List<FrameTexture> _made = new();

    public GpuKit()
    {
        Device = new RaylibRenderDevice(_textures);
        Device.BeginFrame(CanvasViewport.Fit(1280, 720), 1280, 720);
    }

    public RaylibRenderDevice Device { get; }

    /// <summary>A frame texture with storage, as the pipeline's pool would make it.</summary>
    public FrameTexture Texture(int width, int height, TextureFormat format = TextureFormat.Rgba8, TextureFilter filter = TextureFilter.Bilinear, bool depth = false, string name = "test")
    {
        var description = new TextureDescription(width, height, format) { Name = name, Filter = filter, DepthBuffer = depth };
        var texture = (FrameTexture)FrameTextureConstructor.Invoke([description]);
        Device.CreateTexture(texture);
        _made.Add(texture);
        return texture;
    }

    public void ClearTo(FrameTexture target, Color color)
    {
        Device.BeginRasterPass(target, keepColor: false, null, keepDepth: false, depthReadOnly: false);
        Device.Clear(color, depth: false);
        Device.EndRasterPass();
    }

    /// <summary>One full-screen triangle with a material pass into <paramref name="target"/>.</summary>
    public void DrawFullscreen(FrameTexture target, Material material, int pass, params ShaderProperty[] block)
    {
        var properties = material.Properties.Where(p => block.All(b => b.Id != p.Id)).Concat(block).ToArray();
        Device.BeginRasterPass(target, keepColor: true, null, keepDepth: false, depthReadOnly: false);
        Device.DrawProcedural(new ProceduralDraw(material, pass, 3, 1, Matrix4x4.Identity, properties, material.EnabledKeywords.ToArray()));
        Device.EndRasterPass();
    }

    /// <summary>Draws quads through the device's renderer-list path, as the pipeline hands them over.</summary>
    public void DrawQuads(FrameTexture target, FrameTexture? depth, Matrix4x4 viewProjection, IReadOnlyList<RendererDrawItem> items)
    {
        var drawing = (RendererListDrawing)ListConstructor.Invoke([viewProjection, items]);
        Device.BeginRasterPass(target, keepColor: true, depth, keepDepth: true, depthReadOnly: false);
        Device.DrawRenderers(drawing);
        Device.EndRasterPass();
    }

    private static readonly ConstructorInfo ListConstructor = typeof(RendererListDrawing).GetConstructor(
        BindingFlags.Instance | BindingFlags.NonPublic, [typeof(Matrix4x4), typeof(IReadOnlyList<RendererDrawItem>)])!;

    public static ShaderProperty Source(FrameTexture t, string name = "_MainTex") => ShaderProperty.OfFrameTexture(Shader.PropertyToID(name), t);

    public static ShaderProperty TexelSize(FrameTexture t) =>
        ShaderProperty.OfVector(Shader.PropertyToID("_MainTex_TexelSize"), new Vector4(1f / t.Width, 1f / t.Height, t.Width, t.Height));

    public static ShaderProperty Float(string name, float value) => ShaderProperty.OfFloat(Shader.PropertyToID(name), value);

    /// <summary>RGBA floats of a colour texture, top row first: [y][x] = (r, g, b, a).</summary>
    public static Vector4[,] Read(FrameTexture t)
    {
        var raw = ((GpuTexture)t.NativeHandle!).ReadFloats();
        var pixels = new Vector4[t.Height, t.Width];
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var i = ((t.Height - 1 - y) * t.Width + x) * 4; // GL rows run bottom-up
                pixels[y, x] = new Vector4(raw[i], raw[i + 1], raw[i + 2], raw[i + 3]);
            }
        return pixels;
    }

    /// <summary>A material of one full-screen pass whose fragment stage is <paramref name="fragmentBody"/> (writes finalColor, may read uv).</summary>
    public static Material FullscreenMaterial(string name, string fragmentBody, string blend = "Off", string declarations = "")
    {
        var vertex = """
            #version 330
            out vec2 uv;
            void main()
            {
                vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
                uv = p;
                gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
            }
            """;
        var fragment = "#version 330\nin vec2 uv;\nout vec4 finalColor;\n" + declarations + "\nvoid main()\n{\n" + fragmentBody + "\n}\n";
        return new Material(new Shader(name, [new ShaderPass(name, vertex, fragment) { Blend = blend, ZWrite = false, ZTest = "Always" }]), name);
    }

    public void Dispose()
    {
        foreach (var t in _made) Device.ReleaseTexture(t);
        Device.EndFrame();
        Device.Dispose();
        _textures.Dispose();
    }
}
