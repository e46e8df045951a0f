namespace Engine.Assets;

/// <summary>
/// The manager's per-frame work. At the start of each frame every running operation is ticked once, in the
/// order it was started; work finished off the main thread becomes visible only here. At the end of the
/// frame the bundles that loads asked for start opening in the background.
/// </summary>
internal sealed class AssetSystem : IEngineSystem
{
    private readonly List<AsyncOperationBase> _operations = new();
    private bool _detached;

    public AssetSystem(EngineRuntime runtime, AssetSystem? previous)
    {
        Runtime = runtime;
        if (previous is not null)
        {
            _operations.AddRange(previous._operations);
            previous.Detach();
        }
    }

    public EngineRuntime Runtime { get; }

    public void Track(AsyncOperationBase operation)
    {
        if (!_operations.Contains(operation)) _operations.Add(operation);
    }

    /// <summary>Stops this system from doing anything; the engine may still hold it.</summary>
    public void Detach()
    {
        _detached = true;
        _operations.Clear();
    }

    public void EarlyFrame()
    {
        if (_detached) return;
        foreach (var p in AssetPackages.All) p.StartBundleOpenings();
        // Operations started during this pass wait for the next frame.
        foreach (var op in _operations.ToArray())
        {
            if (op.IsDone) continue;
            try { op.Tick(); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                op.Finish(false, $"{e.GetType().Name}: {e.Message}");
            }
        }
        _operations.RemoveAll(o => o.IsDone);
        foreach (var p in AssetPackages.All) p.AfterFrameWork();
    }

    public void LateFrame()
    {
        if (_detached) return;
        // The bundles that this frame's loads asked for start opening now, in priority order, instead of at
        // the start of the next frame: the frame's remaining time is theirs.
        foreach (var p in AssetPackages.All) p.StartBundleOpenings();
    }

    public void Shutdown()
    {
        if (_detached) return;
        foreach (var p in AssetPackages.All) p.Shutdown();
    }
}
