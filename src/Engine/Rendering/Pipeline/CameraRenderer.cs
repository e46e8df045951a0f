namespace Engine.Rendering.Pipeline;

/// <summary>
/// Builds one camera's frame: asks the features for their passes (<see cref="EnqueuePass"/>), then
/// records the frame graph: clear, opaque renderers (queues up to 2500), the camera depth texture
/// when a pass asked for it, transparent renderers (2501 to 5000), the enqueued passes placed by
/// their event value, and the final copy of the camera colour to the camera's target.
/// </summary>
public sealed partial class CameraRenderer
{
    private readonly List<RenderPass> _enqueued = new();
    private readonly List<(int Key, int Order, RenderPass? Feature, StandardPass Standard)> _schedule = new();

    /// <summary>Passes enqueued for the camera being prepared, in enqueue order.</summary>
    public IReadOnlyList<RenderPass> EnqueuedPasses => _enqueued;

    /// <summary>Adds a pass to the camera being prepared; it runs at its event value.</summary>
    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        _enqueued.Add(pass);
    }

    /// <summary>Lets every active feature enqueue its passes for the camera; a failing feature is logged and skipped.</summary>
    public void CollectPasses(IReadOnlyList<RendererFeature> features, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(features);
        ArgumentNullException.ThrowIfNull(renderingData);
        _enqueued.Clear();
        for (var i = 0; i < features.Count; i++)
        {
            var f = features[i];
            if (!f.IsActive) continue;
            try { f.AddRenderPasses(this, renderingData); }
            catch (Exception e) { EngineLog.Exception(e, renderingData.Camera); }
        }
    }

    /// <summary>True when an enqueued pass needs the intermediate (HDR) colour texture.</summary>
    public bool RequiresIntermediateTexture => _enqueued.Any(p => p.RequiresIntermediateTexture);

    /// <summary>True when an enqueued pass asked for the camera depth texture.</summary>
    public bool RequiresDepthTexture => _enqueued.Any(p => (p.Input & PassInput.Depth) != 0);

    /// <summary>
    /// Records the camera's frame into <paramref name="graph"/> (which it begins anew) with the passes
    /// enqueued by <see cref="CollectPasses"/>. Returns the frame data the passes saw.
    /// </summary>
    public FrameData RecordFrame(RenderGraph graph, RenderingData renderingData) => RecordFrame(graph, renderingData, null);

    /// <summary>
    /// As <see cref="RecordFrame(RenderGraph, RenderingData)"/>, refilling <paramref name="reuse"/> (frame
    /// data made earlier for the same rendering data) instead of making new frame data.
    /// </summary>
    internal FrameData RecordFrame(RenderGraph graph, RenderingData renderingData, FrameData? reuse)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(renderingData);
        var cameraData = renderingData.CameraData;
        var camera = cameraData.Camera;
        var target = cameraData.CameraTargetDescription;
        graph.BeginRecording();
        var resources = reuse?.Resources ?? new ResourceData();
        resources.CameraColor = graph.CreateTexture(new TextureDescription(target.Width, target.Height,
            RequiresIntermediateTexture ? TextureFormat.RgbaHalf : TextureFormat.Rgba8) { Name = "Camera colour" });
        resources.CameraDepth = graph.CreateTexture(new TextureDescription(target.Width, target.Height) { Name = "Camera depth", DepthBuffer = true });
        resources.CameraDepthTexture = RequiresDepthTexture
            ? graph.CreateTexture(new TextureDescription(target.Width, target.Height) { Name = "Camera depth texture", DepthBuffer = true, Filter = TextureFilter.Point })
            : TextureHandle.Null;
        var frame = reuse ?? new FrameData(resources, cameraData, renderingData, LightData.None);

        BuildSchedule(resources.CameraDepthTexture.IsValid());
        foreach (var (_, _, feature, standard) in _schedule)
        {
            if (feature is not null) feature.RecordRenderGraph(graph, frame);
            else RecordStandard(standard, graph, frame);
        }
        graph.AddPresentPass("Present camera", resources.CameraColor, EngineObject.IsAlive(camera.TargetTexture) ? camera.TargetTexture : null,
            blend: camera.ClearColor.A < 1f);
        return frame;
    }

    /// <summary>The standard passes and the enqueued ones by event value; equal values keep their order, standard first.</summary>
    private void BuildSchedule(bool copyDepth)
    {
        _schedule.Clear();
        var order = 0;
        _schedule.Add((-1, order++, null, StandardPass.Clear));
        // Standard draws sit just after the "before" event of their stage, so those passes run first.
        _schedule.Add(((int)RenderPassEvent.BeforeRenderingOpaques + 1, order++, null, StandardPass.Opaques));
        if (copyDepth) _schedule.Add(((int)RenderPassEvent.BeforeRenderingOpaques + 2, order++, null, StandardPass.CopyDepth));
        _schedule.Add(((int)RenderPassEvent.BeforeRenderingTransparents + 1, order++, null, StandardPass.Transparents));
        foreach (var p in _enqueued) _schedule.Add(((int)p.Event, order++, p, StandardPass.None));
        _schedule.Sort((a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Order.CompareTo(b.Order));
    }

    private enum StandardPass { None, Clear, Opaques, CopyDepth, Transparents }
}
