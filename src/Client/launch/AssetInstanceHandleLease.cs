using Engine;
using Engine.Assets;

/// <summary>
/// Holds the asset handle of the instance it sits on and releases it when the instance is destroyed.
/// One handle, one release: no reference counting, so leases that share a handle release it once, on
/// the first destruction.
/// </summary>
public sealed class AssetInstanceHandleLease : Component
{
    private AssetHandle? _handle;

    /// <summary>
    /// Takes the handle, releasing the one held before if it is still valid (even the same one);
    /// with no handle the lease then holds nothing.
    /// </summary>
    public void Initialize(AssetHandle? handle)
    {
        if (_handle is { IsValid: true }) _handle.Release();
        _handle = handle;
    }

    protected override void OnDestroyed()
    {
        if (_handle is { IsValid: true }) _handle.Release();
        _handle = null;
    }
}
