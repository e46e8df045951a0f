namespace Engine.Assets;

public sealed partial class AssetPackage
{
    /// <summary>Gives back one reference; with automatic unloading an unused asset and its bundle go at once.</summary>
    private void Release(LoadedAsset? entry)
    {
        if (entry is null || !_assets.TryGetValue(entry.Key, out var current) || !ReferenceEquals(current, entry)) return;
        if (entry.RefCount > 0) entry.RefCount--;
        if (entry.RefCount == 0 && _autoUnload) UnloadCascade([entry], 10);
    }

    private void UnloadUnused(AssetInfo info, int loopCount)
    {
        if (info.PackageName != PackageName) return;
        var entry = FindLoaded(info.Location, info.AssetType);
        if (entry is null || entry.RefCount > 0) return;
        UnloadCascade([entry], Math.Max(1, loopCount));
    }

    private UnloadUnusedAssetsOperation StartUnloadUnused(int loopCount)
    {
        var op = new UnloadUnusedAssetsOperation();
        if (NotReadyError() is { } notReady) return Failed(op, notReady);
        op.MarkProcessing();
        op.Work = () =>
        {
            UnloadCascade(_assets.Values.Where(a => a.RefCount == 0).ToList(), Math.Max(1, loopCount));
            foreach (var b in _bundles.Values.ToList()) CloseBundleIfUnused(b);
            op.Finish(true);
        };
        _run.Track(op);
        return op;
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
                CloseBundleIfUnused(a.Bundle);
            }
            work = next;
        }
    }
}
