/*
 * Turns a location and a type into a loaded asset or an opened scene, and counts who uses it.
 * Loads go through Resolve, which finds the manifest records and the cache key; an asset already
 * in _assets gains a reference, otherwise its bundle entry is read and Register decodes and
 * records it. Decoding can ask for further assets, which come back through AcquireSync and are
 * held by the asset that named them. Handles own one reference each and give it back through
 * Release.
 */
namespace Engine.Assets;

public sealed partial class AssetPackage
{
    /// <summary>
    /// An entry may exist while its File is still null, which is why OpenBundleCount filters on it.
    /// </summary>
    private readonly Dictionary<string, LoadedBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<AssetKey, LoadedAsset> _assets = new();

    /// <summary>Loaded asset objects and open bundles (for tests and diagnostics).</summary>
    internal int LoadedAssetCount => _assets.Count;
    internal int OpenBundleCount => _bundles.Values.Count(b => b.File is not null);
    /// <summary>
    /// Only looks: it takes no reference, and gives 0 for an asset that is not loaded or a location
    /// that cannot be resolved.
    /// </summary>
    internal int ReferenceCount(string location, Type type) =>
        FindLoaded(location, type) is { } e ? e.RefCount : 0;

    /// <summary>
    /// The release callback captures the variable held, not its value, so the handle can be made
    /// before the entry is known. After a failed load held stays null and the handle carries the
    /// error.
    /// </summary>
    private AssetHandle LoadSync(string location, Type type)
    {
        ArgumentNullException.ThrowIfNull(location);
        LoadedAsset? held = null;
        var handle = new AssetHandle(Info(location, type), _ => Release(held));
        var (entry, error) = AcquireSync(location, type);
        held = entry;
        handle.Complete(entry?.Asset, error);
        return handle;
    }

    /// <summary>
    /// Until the load ends held is null, so releasing the handle early has no entry to give back;
    /// the loaded callback makes up for that.
    /// </summary>
    private AssetHandle LoadAsync(string location, Type type, uint priority)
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

    /// <summary>
    /// The scene's data is an ordinary counted asset, held by the handle while the scene needs it.
    /// The synchronous path opens at once and uses neither the activation gate nor the priority.
    /// </summary>
    private SceneHandle LoadScene(string location, SceneLoadMode mode, LocalPhysicsMode physics, bool sync, bool suspendLoad, uint priority)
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
                // The reference is kept even though opening failed; it goes back when the caller
                // releases the handle.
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
        // The gate is asked again through the handle, so a suspended load can go on once the
        // caller allows activation.
        StartAsyncLoad(location, typeof(SceneData), priority, gate: suspendLoad ? () => handle.ActivationAllowed : null,
            progress: p => handle.Progress = p, loaded: Open, failed: error => handle.Finish(false, error));
        return handle;
    }

    /// <summary>
    /// Works for unknown locations and without an active manifest too, with an empty bundle name,
    /// so that a failed load still gets a handle describing what was asked.
    /// </summary>
    private AssetInfo Info(string location, Type type) => new(PackageName, location, type, _active?.FindAsset(location)?.Bundle ?? "");

    /// <summary>The manifest's record for a load, or the reason the load cannot be made.</summary>
    private string? Resolve(string location, Type type, out AssetRecord record, out BundleRecord bundle, out AssetKey key)
    {
        // The out values are usable only when the method returns null; on an error they stay null
        // despite their types.
        record = null!;
        bundle = null!;
        key = null!;
        if (NotReadyError() is { } notReady) return notReady;
        if (_active is null) return $"Asset package '{PackageName}' has no active manifest.";
        var found = _active.FindAsset(location);
        if (found is null) return $"Asset location '{location}' was not found in package '{PackageName}'.";
        if (!AssetDecoding.CanGive(found.Kind, type)) return AssetDecoding.Mismatch(PackageName, found, type);
        record = found;
        bundle = _active.FindBundle(found.Bundle)!;
        // A request for plain object is stored under the asset's natural type, so both requests
        // share one entry. Other types get their own key: one location loaded as two types is
        // decoded and counted twice.
        key = new AssetKey(bundle.File, found.Entry, type == typeof(object) ? AssetDecoding.NaturalType(found.Kind) : type);
        return null;
    }

    private LoadedAsset? FindLoaded(string location, Type type) =>
        Resolve(location, type, out _, out _, out var key) is null ? _assets.GetValueOrDefault(key) : null;

    /// <summary>
    /// On success the caller owns one new reference and must release it, whether the asset was
    /// already loaded or has just been decoded.
    /// </summary>
    private (LoadedAsset? Entry, string? Error) AcquireSync(string location, Type type)
    {
        if (Resolve(location, type, out var record, out var bundleRecord, out var key) is { } error) return (null, error);
        if (_assets.TryGetValue(key, out var loaded))
        {
            loaded.RefCount++;
            return (loaded, null);
        }
        var (bundle, bundleError) = OpenBundleSync(bundleRecord);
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
    private (LoadedAsset? Entry, string? Error) Register(AssetKey key, AssetRecord record, LoadedBundle bundle, byte[] bytes)
    {
        LoadedAsset? self = null;
        // Assets a decoder resolves while it decodes (a tile asset's sprites) are held here until the
        // asset itself is recorded, then held by it; templates and scenes resolve later, through self.
        var early = new List<LoadedAsset>();
        object? asset;
        try
        {
            // The lambda reads self at the moment it is called. While decoding runs self is null
            // and dependencies go to early; a lookup made later sees the recorded asset and adds
            // to its own list instead.
            asset = AssetDecoding.Decode(PackageName, record, bytes, key.Type, (name, wanted) => ResolveDependency(self, self is null ? early : null, name, wanted));
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            // No owner will be recorded, so the references taken while decoding must go back here
            // or they would never be released.
            foreach (var d in early) Release(d);
            return (null, $"Asset '{record.Location}' of package '{PackageName}' is broken: {e.Message}");
        }
        if (asset is null)
        {
            foreach (var d in early) Release(d);
            return (null, AssetDecoding.Mismatch(PackageName, record, key.Type));
        }
        // The single reference belongs to the caller. The bundle's user count rises only now, so a
        // failed decode leaves it unchanged.
        self = new LoadedAsset(key, record, bundle, asset) { RefCount = 1 };
        self.Dependencies.AddRange(early);
        bundle.Users++;
        _assets[key] = self;
        return (self, null);
    }

    /// <summary>Resolves {"asset": name} of a template, scene or decoded file to another asset of this package, held by the owner.</summary>
    private object? ResolveDependency(LoadedAsset? owner, List<LoadedAsset>? pending, string name, Type wanted)
    {
        // Each call takes a reference, but an owner keeps only one per dependency. If a tile asset
        // names the same sprite twice, the sprite's count goes from 1 to 2 on the second lookup
        // and back to 1 below.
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
}
