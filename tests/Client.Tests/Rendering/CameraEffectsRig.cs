using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using TestSupport;

/// <summary>
/// An engine with the client's built-in renderer asset (so its pipeline runs the camera effects
/// feature), a recording device, the arena and presentation materials shaped as the effects expect,
/// and camera bindings of its own (they belong to its engine).
/// </summary>
internal sealed class CameraEffectsRig : IDisposable
{
    public CameraEffectsRig(int width = 1920, int height = 1080)
    {
        Client = new ClientHarness();
        Device = new RecordingRenderDevice(width, height);
        Pipeline = RenderPipeline.For(Client.Engine.Runtime);
        ArenaMaterial = Material("arena_effects", "WorldBoss bloom first down", "WorldBoss bloom down", "WorldBoss bloom up", "WorldBoss ACES and locator", "WorldBoss arena perimeter");
        PresentationMaterial = Material("presentation_picture", "Picture color after HUD");
    }

    public ClientHarness Client { get; }
    public RecordingRenderDevice Device { get; }
    public RenderPipeline Pipeline { get; }
    public RenderGraph Graph => Pipeline.Graph;
    public Material ArenaMaterial { get; }
    public Material PresentationMaterial { get; }

    public static Material Material(string name, params string[] passes) =>
        new(new Shader(name, passes.Select(p => new ShaderPass(p, "#version 330\n", "#version 330\n")).ToArray(), 2000), name);

    /// <summary>A transparent material whose shader has a pass tagged for refraction (and, optionally, a standard one first).</summary>
    public static Material Refracting(string name, int queue = 3000, bool withStandardPass = false)
    {
        // With the standard pass in front, the refraction pass moves from index 0 to 1. Code that
        // uses it has to go by the LightMode tag, not by a fixed index.
        var passes = new List<ShaderPass>();
        if (withStandardPass) passes.Add(new ShaderPass("Standard", "#version 330\n", "#version 330\n"));
        passes.Add(new ShaderPass("Refraction", "#version 330\n", "#version 330\n", new Dictionary<string, string> { ["LightMode"] = "QuellonRefraction" }));
        return new Material(new Shader(name, passes, queue), name);
    }

    public Camera Camera(string name = "Camera", float depth = 0)
    {
        // 0.70710677 is both the sine and the cosine of 45 degrees, so this is a quarter turn
        // about the x axis, 10 units up.
        var o = new SceneObject(name) { LocalPosition = new Vector3(0, 10, 0), LocalRotation = new Quaternion(0.70710677f, 0, 0, 0.70710677f) };
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    public SpriteRenderer Sprite(string name, Vector3 position, Material? material, int layer = 0)
    {
        var o = new SceneObject(name) { LocalPosition = position, Layer = layer };
        var r = o.AddComponent<SpriteRenderer>();
        r.Material = material;
        return r;
    }

    public void Render()
    {
        // Clears the earlier calls first; otherwise Draws would add up over several frames.
        Device.Reset();
        Pipeline.Render(Device);
    }

    /// <summary>The passes the camera gets from the feature this frame.</summary>
    public IReadOnlyList<RenderPass> PassesFor(Camera camera)
    {
        // A new renderer for each call keeps passes from piling up. The pass objects belong to the
        // feature, so repeated calls return the same ones. Culling gets an empty list because
        // choosing the passes needs no scene objects.
        var renderer = new CameraRenderer();
        var cameraData = new CameraData(camera, new TextureDescription(Device.ScreenWidth, Device.ScreenHeight));
        renderer.CollectPasses(Pipeline.Features, new RenderingData(cameraData, CullResult.Cull(camera, [])));
        return renderer.EnqueuedPasses.ToArray();
    }

    /// <summary>
    /// Gives the matches in the graph's recording order, and an empty array when no pass has that
    /// name.
    /// </summary>
    public RecordedPass[] Passes(string name) => Graph.Passes.Where(p => p.Name == name).ToArray();

    public string Size(TextureHandle h)
    {
        var d = Graph.GetTextureDescription(h);
        return $"{d.Width}x{d.Height}";
    }

    public ProceduralDrawCall[] Draws => Device.CallsOf<ProceduralDrawCall>().ToArray();

    public static int Id(string name) => Shader.PropertyToID(name);

    public void Dispose() => Client.Dispose();
}
