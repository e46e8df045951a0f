namespace Engine.Assets;

/// <summary>
/// The loaded assets of one package and the references its handles hold: loads inside the call and in later
/// frames (<see cref="AsyncLoad"/>), scene loads, the assets a template, scene or decoded file resolves for
/// itself, and unloading of what nothing uses. Reads the bundles through <see cref="IBundleSource"/>.
/// </summary>
internal sealed class AssetLoader(PackageContext package, IActiveManifest manifests, IBundleSource bundles)
{
    private readonly Dictionary<AssetKey, LoadedAsset> _assets = new();

    /// <summary>With automatic unloading an unused asset and its bundle go at once; set by the initialisation.</summary>
    public bool AutoUnload { get; set; }

    public int LoadedCount => _assets.Count;

    public IBundleSource Bundles => bundles;

    private string PackageName => package.PackageName;

    public int ReferenceCount(string location, Type type) => FindLoaded(location, type) is { } e ? e.RefCount : 0;

    public AssetHandle LoadSync(string location, Type type)
    {
        ArgumentNullException.ThrowIfNull(location);
        LoadedAsset? held = null;
        var handle = new AssetHandle(Info(location, type), _ => Release(held));
        var (entry, error) = AcquireSync(location, type);
        held = entry;
        handle.Complete(entry?.Asset, error);
        return handle;
    }

    public AssetHandle LoadAsync(string location, Type type, uint priority)
    {
        ArgumentNullException.ThrowIfNull(location);
        LoadedAsset? held = null;
        var handle = new AssetHandle(Info(location, type), _ => Release(held));
        StartAsyncLoad(location, type, priority, gate: null, progress: p => handle.Progress = p,
            loaded: entry =>
            {
                held = entry;
                // Released while loading: the asset is given back at once.
                if (!handle.IsValid) Release(entry);
                handle.Complete(entry.Asset, null);
            },
            failed: error => handle.Complete(null, error));
        return handle;
    }

    public SceneHandle LoadScene(string location, SceneLoadMode mode, bool sync, bool suspendLoad, uint priority)
    {
        ArgumentNullException.ThrowIfNull(location);
        LoadedAsset? held = null;
        var handle = new SceneHandle(Info(location, typeof(SceneData)), _ => Release(held));
        void Open(LoadedAsset entry)
        {
            held = entry;
            if (!handle.IsValid)
            {
                Release(entry);
                handle.Finish(false, $"Scene '{location}' was released before it opened.");
                return;
            }
            try
            {
                handle.Scene = Scenes.Load((SceneData)entry.Asset, mode);
                handle.Finish(true, null);
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException)
            {
                handle.Finish(false, $"Scene '{location}' of package '{PackageName}' could not be opened: {e.Message}");
            }
        }
        if (sync)
        {
            var (entry, error) = AcquireSync(location, typeof(SceneData));
            if (entry is null) handle.Finish(false, error);
            else Open(entry);
            return handle;
        }
        StartAsyncLoad(location, typeof(SceneData), priority, gate: suspendLoad ? () => handle.ActivationAllowed : null,
            progress: p => handle.Progress = p, loaded: Open, failed: error => handle.Finish(false, error));
        return handle;
    }

    private void StartAsyncLoad(string location, Type type, uint priority, Func<bool>? gate, Action<float> progress, Action<LoadedAsset> loaded, Action<string> failed)
    {
        var load = new AsyncLoad(package.PackageName, this, location, type, priority, gate, progress, loaded, failed);
        load.MarkProcessing();
        load.Begin();
        package.Run.Track(load);
    }

    private AssetInfo Info(string location, Type type) => new(PackageName, location, type, manifests.Active?.FindAsset(location)?.Bundle ?? "");

    /// <summary>The manifest's record for a load, or the reason the load cannot be made.</summary>
    public string? Resolve(string location, Type type, out AssetRecord record, out BundleRecord bundle, out AssetKey key)
    {
        record = null!;
        bundle = null!;
        key = null!;
        if (package.NotReadyError() is { } notReady) return notReady;
        var active = manifests.Active;
        if (active is null) return $"Asset package '{PackageName}' has no active manifest.";
        var found = active.FindAsset(location);
        if (found is null) return $"Asset location '{location}' was not found in package '{PackageName}'.";
        if (!AssetDecoding.CanGive(found.Kind, type)) return AssetDecoding.Mismatch(PackageName, found, type);
        record = found;
        bundle = active.FindBundle(found.Bundle)!;
        key = new AssetKey(bundle.File, found.Entry, type == typeof(object) ? AssetDecoding.NaturalType(found.Kind) : type);
        return null;
    }

    private LoadedAsset? FindLoaded(string location, Type type) =>
        Resolve(location, type, out _, out _, out var key) is null ? _assets.GetValueOrDefault(key) : null;

    /// <summary>The asset already loaded under the key, with one more reference; null when it is not loaded.</summary>
    public LoadedAsset? AddReference(AssetKey key)
    {
        if (!_assets.TryGetValue(key, out var loaded)) return null;
        loaded.RefCount++;
        return loaded;
    }

    private (LoadedAsset? Entry, string? Error) AcquireSync(string location, Type type)
    {
        if (Resolve(location, type, out var record, out var bundleRecord, out var key) is { } error) return (null, error);
        if (AddReference(key) is { } loaded) return (loaded, null);
        var (bundle, bundleError) = bundles.OpenSync(bundleRecord);
        if (bundle is null) return (null, bundleError);
        byte[] bytes;
        try
        {
            bytes = bundle.File!.ReadEntry(record.Entry);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return (null, $"Asset '{location}' of package '{PackageName}' could not be read: {e.Message}");
        }
        return Register(key, record, bundle, bytes);
    }

    /// <summary>Decodes the bytes into the asset object and records it with one reference (main thread).</summary>
    public (LoadedAsset? Entry, string? Error) Register(AssetKey key, AssetRecord record, LoadedBundle bundle, byte[] bytes)
    {
        LoadedAsset? self = null;
        // Assets a decoder resolves while it decodes (a tile asset's sprites) are held here until the
        // asset itself is recorded, then held by it; templates and scenes resolve later, through self.
        var early = new List<LoadedAsset>();
        object? asset;
        try
        {
            asset = AssetDecoding.Decode(PackageName, record, bytes, key.Type, (name, wanted) => ResolveDependency(self, self is null ? early : null, name, wanted));
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            foreach (var d in early) Release(d);
            return (null, $"Asset '{record.Location}' of package '{PackageName}' is broken: {e.Message}");
        }
        if (asset is null)
        {
            foreach (var d in early) Release(d);
            return (null, AssetDecoding.Mismatch(PackageName, record, key.Type));
        }
        self = new LoadedAsset(key, record, bundle, asset) { RefCount = 1 };
        self.Dependencies.AddRange(early);
        bundle.Users++;
        _assets[key] = self;
        return (self, null);
    }

    /// <summary>Resolves {"asset": name} of a template, scene or decoded file to another asset of this package, held by the owner.</summary>
    private object? ResolveDependency(LoadedAsset? owner, List<LoadedAsset>? pending, string name, Type wanted)
    {
        var (entry, error) = AcquireSync(name, wanted);
        if (entry is null)
        {
            EngineLog.Warning(error ?? $"Asset '{name}' could not be loaded.");
            return null;
        }
        if (pending is not null)
        {
            if (pending.Contains(entry)) Release(entry);
            else pending.Add(entry);
        }
        else if (owner is null || !_assets.ContainsKey(owner.Key) || owner.Dependencies.Contains(entry)) Release(entry);
        else owner.Dependencies.Add(entry);
        return entry.Asset;
    }

    /// <summary>Gives back one reference; with automatic unloading an unused asset and its bundle go at once.</summary>
    private void Release(LoadedAsset? entry)
    {
        if (entry is null || !_assets.TryGetValue(entry.Key, out var current) || !ReferenceEquals(current, entry)) return;
        if (entry.RefCount > 0) entry.RefCount--;
        if (entry.RefCount == 0 && AutoUnload) UnloadCascade([entry], 10);
    }

    /// <summary>A load that no longer reads from the bundle: with automatic unloading an unused bundle closes.</summary>
    public void Leave(LoadedBundle bundle)
    {
        bundle.Pending--;
        if (AutoUnload) bundles.CloseIfUnused(bundle);
    }

    public void UnloadUnused(AssetInfo info, int loopCount)
    {
        if (info.PackageName != PackageName) return;
        var entry = FindLoaded(info.Location, info.AssetType);
        if (entry is null || entry.RefCount > 0) return;
        UnloadCascade([entry], Math.Max(1, loopCount));
    }

    public UnloadUnusedAssetsOperation StartUnloadUnused(int loopCount)
    {
        var op = new UnloadUnusedAssetsOperation();
        if (package.NotReadyError() is { } notReady) return package.Failed(op, notReady);
        return package.Start(op, () =>
        {
            UnloadCascade(_assets.Values.Where(a => a.RefCount == 0).ToList(), Math.Max(1, loopCount));
            bundles.CloseUnused();
            op.Finish(true);
        });
    }

    /// <summary>
    /// Unloads unused assets; the assets they held for themselves may become unused in turn and go in the
    /// next pass, up to <paramref name="passes"/> passes. Bundles left without loaded assets are closed.
    /// </summary>
    private void UnloadCascade(List<LoadedAsset> start, int passes)
    {
        var work = start;
        for (var pass = 0; pass < passes && work.Count > 0; pass++)
        {
            var next = new List<LoadedAsset>();
            foreach (var a in work)
            {
                if (a.RefCount > 0 || !_assets.TryGetValue(a.Key, out var current) || !ReferenceEquals(current, a)) continue;
                _assets.Remove(a.Key);
                if (a.Asset is EngineObject o) SceneObject.Destroy(o);
                // A sprite asset's picture was decoded for that sprite alone: it goes too, or its copy on the
                // GPU would stay for as long as the process runs.
                if (a.Asset is Sprite { Texture: var picture }) SceneObject.Destroy(picture);
                foreach (var d in a.Dependencies)
                {
                    if (d.RefCount > 0) d.RefCount--;
                    if (d.RefCount == 0) next.Add(d);
                }
                a.Dependencies.Clear();
                a.Bundle.Users--;
                bundles.CloseIfUnused(a.Bundle);
            }
            work = next;
        }
    }

    /// <summary>Forgets every loaded asset (package shut-down; its bundles are closed apart).</summary>
    public void Clear() => _assets.Clear();
}
