namespace Engine.Assets;

/// <summary>
/// The asset-package manager of one engine run: its packages and its running operations, and its per-frame
/// work. At the start of each frame every running operation is ticked once, in the order it was started; work
/// finished off the main thread becomes visible only here. At the end of the frame the bundles that loads asked
/// for start opening in the background. Made by <see cref="AssetPackages.Initialize"/> as a service of the run,
/// it ends with the engine: its packages stop their downloads, write their index and let go of their caches.
/// </summary>
internal sealed class AssetSystem : IEngineSystem
{
    private readonly Dictionary<string, AssetPackage> _packages = new(StringComparer.Ordinal);
    private readonly List<AsyncOperationBase> _operations = new();
    private bool _shutDown;

    private AssetSystem(EngineRuntime runtime) => Runtime = runtime;

    /// <summary>Makes the manager of a run and hooks its per-frame work into the engine.</summary>
    public static AssetSystem Start(EngineRuntime runtime)
    {
        // The meter first: every file the run hashes is counted on it.
        runtime.Services.Get(AssetMeter.Create);
        var system = new AssetSystem(runtime);
        runtime.AddSystem(system);
        return system;
    }

    /// <summary>The manager of the run, or null before it was initialised.</summary>
    public static AssetSystem? Of(EngineRuntime? runtime) => runtime?.Services.Find<AssetSystem>();

    public EngineRuntime Runtime { get; }

    /// <summary>The run's real time in seconds, the clock every wait and time-out of the manager reads.</summary>
    public double Now => Runtime.RealTime;

    public IReadOnlyCollection<AssetPackage> Packages => _packages.Values;

    public AssetPackage? Find(string packageName) => _packages.GetValueOrDefault(packageName);

    public AssetPackage Add(string packageName)
    {
        if (_packages.ContainsKey(packageName)) throw new InvalidOperationException($"Asset package '{packageName}' already exists.");
        var package = new AssetPackage(packageName, this);
        _packages[packageName] = package;
        return package;
    }

    /// <summary>Puts an operation on the per-frame list; it is ticked from the next frame on until done.</summary>
    public void Track(AsyncOperationBase operation)
    {
        if (!_operations.Contains(operation)) _operations.Add(operation);
    }

    public void EarlyFrame()
    {
        if (_shutDown) return;
        foreach (var p in _packages.Values) p.StartBundleOpenings();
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
        foreach (var p in _packages.Values) p.AfterFrameWork();
    }

    public void LateFrame()
    {
        if (_shutDown) return;
        // The bundles that this frame's loads asked for start opening now, in priority order, instead of at
        // the start of the next frame: the frame's remaining time is theirs.
        foreach (var p in _packages.Values) p.StartBundleOpenings();
    }

    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        foreach (var p in _packages.Values) p.Shutdown();
        _operations.Clear();
    }
}
