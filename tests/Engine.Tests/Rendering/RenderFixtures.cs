using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Engine.Tests.Rendering;

/// <summary>Small shaders, materials and scene objects for the rendering tests.</summary>
internal static class RenderFixtures
{
    public static ShaderPass Pass(string name, string? lightMode = null) =>
        new(name, "#version 330\nvoid main() {}\n", "#version 330\nvoid main() {}\n",
            lightMode is null ? null : new Dictionary<string, string> { [ShaderTag.Key] = lightMode });

    public static Material Material(string name, int queue, params ShaderPass[] passes) =>
        new(new Shader(name, passes.Length == 0 ? [Pass("Main")] : passes, queue), name);

    /// <summary>An object with a renderer of one white quad at the position, on the layer.</summary>
    public static SpriteRenderer Sprite(string name, Vector3 position, Material? material = null, int layer = 0, int sortingLayer = 0, int order = 0)
    {
        var o = new SceneObject(name) { LocalPosition = position, Layer = layer };
        var r = o.AddComponent<SpriteRenderer>();
        r.Material = material;
        r.SortingLayer = sortingLayer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>The sample's top-down camera: above the x–z plane, looking down −y, +z up the screen.</summary>
    public static Camera TopDownCamera(string name = "Camera", float depth = 0)
    {
        var o = new SceneObject(name)
        {
            LocalPosition = new Vector3(0, 10, 0),
            LocalRotation = new Quaternion(0.70710677f, 0, 0, 0.70710677f),
        };
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    /// <summary>Frame data for recording one camera's passes by hand.</summary>
    public static FrameData Frame(RenderGraph graph, Camera camera, int width, int height, IEnumerable<Renderer>? renderers = null, bool depthTexture = false)
    {
        graph.BeginRecording();
        var cameraData = new CameraData(camera, new TextureDescription(width, height));
        var resources = new ResourceData
        {
            CameraColor = graph.CreateTexture(new TextureDescription(Math.Max(1, width), Math.Max(1, height), TextureFormat.RgbaHalf) { Name = "Camera colour" }),
            CameraDepth = graph.CreateTexture(new TextureDescription(Math.Max(1, width), Math.Max(1, height)) { Name = "Camera depth", DepthBuffer = true }),
        };
        if (depthTexture)
            resources.CameraDepthTexture = graph.CreateTexture(new TextureDescription(Math.Max(1, width), Math.Max(1, height)) { Name = "Camera depth texture", DepthBuffer = true });
        var cull = CullResult.Cull(camera, renderers ?? []);
        return new FrameData(resources, cameraData, new RenderingData(cameraData, cull), LightData.None);
    }
}

/// <summary>Pass data of the test passes.</summary>
internal sealed class ProbeData
{
    public int Value;
}

/// <summary>A pass that records one raster pass into the camera colour, at the event it is given.</summary>
internal sealed class ProbePass : RenderPass
{
    public ProbePass(string name, RenderPassEvent at, bool intermediate = false, PassInput input = PassInput.None)
    {
        Name = name;
        Event = at;
        RequiresIntermediateTexture = intermediate;
        ConfigureInput(input);
    }

    public Action<RenderGraph, FrameData>? OnRecord { get; set; }

    public override void RecordRenderGraph(RenderGraph graph, FrameData frameData)
    {
        OnRecord?.Invoke(graph, frameData);
        using var builder = graph.AddRasterPass<ProbeData>(Name, out _);
        builder.SetColorAttachment(frameData.Resources.ActiveColorTexture, 0, AttachmentAccess.ReadWrite);
        builder.SetRenderFunction<ProbeData>(static (_, _) => { });
    }
}

/// <summary>A feature found by name from a renderer asset; it enqueues what the test gives it.</summary>
public sealed class PipelineProbeFeature : RendererFeature
{
    internal static readonly List<RenderPass> Passes = new();
    internal static Func<Camera, bool> Accepts = static _ => true;
    internal static int Creations;

    public override void Create() => Creations++;

    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData)
    {
        if (!Accepts(renderingData.Camera)) return;
        foreach (var p in Passes) renderer.EnqueuePass(p);
    }

    internal static void Reset()
    {
        Passes.Clear();
        Accepts = static _ => true;
        Creations = 0;
    }
}

/// <summary>A feature whose creation fails.</summary>
public sealed class BrokenProbeFeature : RendererFeature
{
    public override void Create() => throw new InvalidOperationException("cannot create");

    public override void AddRenderPasses(CameraRenderer renderer, RenderingData renderingData) { }
}
