namespace Engine.Assets;

/// <summary>
/// The cache folders one engine run holds (<see cref="CacheLock"/>), by the package that holds each. A service of
/// the run: when the engine ends, every lock it still holds is let go, so a new engine on the same data folder
/// finds the caches free.
/// </summary>
internal sealed class CacheLocks : IDisposable
{
    private readonly Lock _gate = new();
    private readonly Dictionary<object, CacheLock> _held = new(ReferenceEqualityComparer.Instance);

    /// <summary>True when the holder has the cache folder now (taken now or before); false while another holds it.</summary>
    public bool TryHold(object holder, string root)
    {
        lock (_gate)
        {
            if (_held.ContainsKey(holder)) return true;
            if (CacheLock.TryTake(root) is not { } taken) return false;
            _held[holder] = taken;
            return true;
        }
    }

    public void Release(object holder)
    {
        lock (_gate)
        {
            if (!_held.Remove(holder, out var held)) return;
            held.Dispose();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var held in _held.Values) held.Dispose();
            _held.Clear();
        }
    }
}
