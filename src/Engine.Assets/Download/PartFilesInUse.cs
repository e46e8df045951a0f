namespace Engine.Assets;

/// <summary>
/// The part files the requests of one engine run are writing. A request that was cancelled may still write for a
/// moment; the next request for the same part waits until it has let go. A service of the run.
/// </summary>
internal sealed class PartFilesInUse
{
    private readonly Lock _gate = new();
    private readonly HashSet<string> _parts = new(StringComparer.Ordinal);

    /// <summary>True while any request of any downloader of the run still writes a part file.</summary>
    public bool AnyInUse
    {
        get { lock (_gate) return _parts.Count > 0; }
    }

    /// <summary>Claims a part file for one request; false while another request holds it.</summary>
    public bool TryClaim(string partPath)
    {
        lock (_gate) return _parts.Add(partPath);
    }

    public void Release(string partPath)
    {
        lock (_gate) _parts.Remove(partPath);
    }
}
