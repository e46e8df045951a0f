using System.Numerics;
using Engine;
using Engine.Assets;

/// <summary>
/// Instantiates the template held by an asset handle with fixed options: always active, positions and
/// rotations in world space. The plain forms leave the handle with the caller; the lease forms hand it
/// to an <see cref="AssetInstanceHandleLease"/> on the instance, so destroying the instance releases it.
/// </summary>
public static class AssetHandleInstantiateExtensions
{
    /// <summary>An instance under the parent (or none), the template's own placement taken as local to it.</summary>
    public static SceneObject? InstantiateSync(this AssetHandle? handle, SceneObject? parent) =>
        handle?.InstantiateSync(parent, null, null);

    /// <summary>An instance at the world position and rotation, a child of the parent (or none).</summary>
    public static SceneObject? InstantiateSync(this AssetHandle? handle, Vector3 position, Quaternion rotation, SceneObject? parent) =>
        handle?.InstantiateSync(parent, position, rotation);

    /// <summary>An instance at the world position and rotation, without a parent.</summary>
    public static SceneObject? InstantiateSync(this AssetHandle? handle, Vector3 position, Quaternion rotation) =>
        handle?.InstantiateSync(null, position, rotation);

    /// <summary>
    /// An instance without a parent at the template's own placement; a lease on it now owns the handle.
    /// When no instance comes about, the handle is released at once. Do not release it again.
    /// </summary>
    public static SceneObject? InstantiateSyncWithLease(this AssetHandle? handle) =>
        AttachHandleLease(handle, handle?.InstantiateSync(null, null, null));

    /// <summary>As <see cref="InstantiateSyncWithLease(AssetHandle?)"/>, at the world position and rotation.</summary>
    public static SceneObject? InstantiateSyncWithLease(this AssetHandle? handle, Vector3 position, Quaternion rotation) =>
        AttachHandleLease(handle, InstantiateSync(handle, position, rotation));

    /// <summary>Ties the handle to the instance, or releases it when there is no live instance.</summary>
    internal static SceneObject? AttachHandleLease(AssetHandle? handle, SceneObject? instance)
    {
        if (instance == null)
        {
            if (handle is { IsValid: true }) handle.Release();
            return null;
        }

        instance.AddComponent<AssetInstanceHandleLease>().Initialize(handle);
        return instance;
    }
}
