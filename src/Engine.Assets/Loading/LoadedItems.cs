namespace Engine.Assets;

/// <summary>Identifies one loaded asset object: the bundle file, the entry and the type it was loaded as.</summary>
/// <remarks>
/// A class rather than a struct: dictionaries keyed by a class share the runtime's precompiled code, while a
/// struct key has its dictionary code compiled on first use, in the frame of the first load.
/// </remarks>
internal sealed record AssetKey(string File, string Entry, Type Type);

/// <summary>A bundle in use by the package: opening (in the background), open, or failed.</summary>
internal sealed class LoadedBundle(BundleRecord record, string? path, bool fromCache)
{
    public BundleRecord Record { get; } = record;

    /// <summary>The file it is read from; null when it is fetched into memory (web play mode).</summary>
    public string? Path { get; } = path;

    /// <summary>True when the file lies in the download cache, which evicts it when it fails its check.</summary>
    public bool FromCache { get; } = fromCache;

    public BundleFile? File { get; set; }
    public Task<BundleFile>? Opening { get; set; }
    public string? Error { get; set; }

    /// <summary>Highest priority of the loads waiting for it to open.</summary>
    public uint WaitingPriority { get; set; }

    /// <summary>Loaded assets that read from it.</summary>
    public int Users { get; set; }

    /// <summary>Asynchronous loads in progress that will read from it.</summary>
    public int Pending { get; set; }
}

/// <summary>One loaded asset object with the handles that use it and the assets it resolved for itself.</summary>
internal sealed class LoadedAsset(AssetKey key, AssetRecord record, LoadedBundle bundle, object asset)
{
    public AssetKey Key { get; } = key;
    public AssetRecord Record { get; } = record;
    public LoadedBundle Bundle { get; } = bundle;
    public object Asset { get; } = asset;
    public int RefCount { get; set; }

    /// <summary>Assets named by this template or scene ({"asset": …}); each held once until this one unloads.</summary>
    public List<LoadedAsset> Dependencies { get; } = new();
}
