namespace Engine.Rendering.Pipeline;

/// <summary>
/// The engine's render pipeline: once a frame (<see cref="Render"/>, called by the window after the
/// engine step) it renders every enabled camera, lowest <see cref="Camera.Depth"/> first, each
/// through its frame graph with the renderer asset's features. One per engine, held as a system
/// (<see cref="For"/>).
/// </summary>
public sealed class RenderPipeline : IEngineSystem
{
    private readonly EngineRuntime _runtime;
    private readonly List<RendererFeature> _features = new();
    private readonly CameraRenderer _renderer = new();
    private readonly RenderGraph _graph = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly Stack<SceneObject> _walk = new();
    private readonly List<CameraFrame> _frames = new(); // one per camera of a frame, reused

    internal RenderPipeline(EngineRuntime runtime, RendererAsset asset)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Asset = asset ?? throw new ArgumentNullException(nameof(asset));
        CreateFeatures();
    }

    /// <summary>The pipeline of the engine, made on first use from the built-in renderer asset.</summary>
    public static RenderPipeline For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetSystem<RenderPipeline>() is { } existing) return existing;
        RendererAsset asset;
        try { asset = RendererAsset.LoadBuiltin(runtime.Options.BuiltinResourceRoot); }
        catch (InvalidDataException e) { EngineLog.Exception(e); asset = RendererAsset.Empty; }
        var pipeline = new RenderPipeline(runtime, asset);
        runtime.AddSystem(pipeline);
        return pipeline;
    }

    internal RendererAsset Asset { get; }

    /// <summary>The features created from the asset, in its order (names that found no type are left out).</summary>
    public IReadOnlyList<RendererFeature> Features => _features;

    /// <summary>The graph of the camera rendered last (for tools and tests).</summary>
    public RenderGraph Graph => _graph;

    /// <summary>
    /// Creates the asset's features anew (each one's creation operation runs). A name without a
    /// feature type, or a feature whose creation fails, is logged and left out.
    /// </summary>
    public void CreateFeatures()
    {
        _features.Clear();
        foreach (var name in Asset.Features)
        {
            try
            {
                var type = RendererFeatureTypes.Find(name);
                if (type is null)
                {
                    EngineLog.Error($"Renderer asset '{Asset.SourceFile}': there is no renderer feature type '{name}'.");
                    continue;
                }
                var feature = (RendererFeature)Activator.CreateInstance(type)!;
                feature.Name = name;
                feature.Create();
                _features.Add(feature);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e);
            }
        }
    }

    /// <summary>Adds a feature made in code (after the asset's); its creation operation runs now.</summary>
    public void AddFeature(RendererFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        feature.Create();
        _features.Add(feature);
    }

    /// <summary>
    /// Renders every enabled camera of the open scenes (and the kept scene) in Depth order. A camera
    /// whose target has no area is skipped; an error while a camera is recorded or executed is logged
    /// and that camera's frame is dropped, the others go on.
    /// </summary>
    internal void Render(IRenderDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        Collect();
        for (var i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            var target = EngineObject.IsAlive(camera.TargetTexture) ? camera.TargetTexture! : null;
            var width = target?.Width ?? device.ScreenWidth;
            var height = target?.Height ?? device.ScreenHeight;
            if (width <= 0 || height <= 0) continue;
            try
            {
                if (i == _frames.Count) _frames.Add(new CameraFrame(camera));
                var frame = _frames[i];
                frame.Prepare(camera, new TextureDescription(width, height) { Name = target?.Name ?? "Screen" });
                frame.Cull.Fill(_renderers);
                _renderer.CollectPasses(_features, frame.Rendering);
                _renderer.RecordFrame(_graph, frame.Rendering, frame.Frame);
                _graph.Execute(device);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, camera);
            }
        }
        _graph.EndFrame();
    }

    /// <summary>The enabled cameras (stable by Depth) and the renderers of every open scene.</summary>
    private void Collect()
    {
        _cameras.Clear();
        _renderers.Clear();
        var scenes = _runtime.Scenes;
        var open = scenes.OpenScenes;
        for (var i = 0; i < open.Count; i++) Walk(open[i].RootObjects);
        Walk(scenes.KeptScene.RootObjects);
        // Insertion sort: stable (equal depths keep scene order) and free of allocations.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            for (; j >= 0 && _cameras[j].Depth > c.Depth; j--) _cameras[j + 1] = _cameras[j];
            _cameras[j + 1] = c;
        }
    }

    private void Walk(IReadOnlyList<SceneObject> roots)
    {
        for (var i = roots.Count - 1; i >= 0; i--) _walk.Push(roots[i]);
        while (_walk.Count > 0)
        {
            var o = _walk.Pop();
            if (o.IsDestroyed || !o.ActiveSelf) continue;
            var components = o.Components;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c.IsDestroyed || !c.Enabled) continue;
                if (c is Camera cam) _cameras.Add(cam);
                else if (c is Renderer r) _renderers.Add(r);
            }
            var children = o.ChildList;
            for (var i = children.Count - 1; i >= 0; i--) _walk.Push(children[i]);
        }
    }

    /// <summary>What the passes see of one camera's frame, kept for the camera at this place in the order.</summary>
    private sealed class CameraFrame
    {
        public CameraFrame(Camera camera)
        {
            Cull = new CullResult(camera);
            var cameraData = new CameraData(camera, default);
            Rendering = new RenderingData(cameraData, Cull);
            Frame = new FrameData(new ResourceData(), cameraData, Rendering, LightData.None);
        }

        public CullResult Cull { get; }
        public RenderingData Rendering { get; }
        public FrameData Frame { get; }

        public void Prepare(Camera camera, TextureDescription target)
        {
            Cull.Camera = camera;
            Rendering.CameraData.Camera = camera;
            Rendering.CameraData.CameraTargetDescription = target;
        }
    }

    void IEngineSystem.EarlyFrame() { }

    void IEngineSystem.LateFrame() { }

    void IEngineSystem.Shutdown() => _graph.ReleaseAll();
}
