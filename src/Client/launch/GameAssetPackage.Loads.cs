using System.Numerics;
using Engine;
using Engine.Assets;

/// <summary>
/// The facade's loads over the one content package: typed loads that hand the handle to the caller,
/// the location test, retained-handle slots (a sprite slot, a template slot that also instantiates)
/// and the synchronous scene load. Every call that loads or queries reads <see cref="Package"/> first,
/// so a missing package fails with its error.
/// </summary>
public static partial class GameAssetPackage
{
    /// <summary>Starts an asynchronous load of an asset of type T; the caller owns and releases the handle.</summary>
    public static AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : class =>
        Package.LoadAssetAsync<T>(location, priority);

    /// <summary>Loads an asset of type T synchronously; the caller owns and releases the handle.</summary>
    public static AssetHandle LoadAssetSync<T>(string location) where T : class =>
        Package.LoadAssetSync<T>(location);

    /// <summary>True when the package knows the location.</summary>
    public static bool CheckLocationValid(string location) => Package.CheckLocationValid(location);

    /// <summary>Loads a scene synchronously; the caller owns and releases the scene handle.</summary>
    public static SceneHandle LoadSceneSync(string location, SceneLoadMode sceneMode, LocalPhysicsMode physicsMode) =>
        Package.LoadSceneSync(location, sceneMode, physicsMode);

    /// <summary>
    /// Loads a sprite into the slot, replacing the slot's handle only on success; on failure the slot
    /// keeps its old handle and sprite. Returns the sprite, or null.
    /// </summary>
    public static Sprite? LoadSpriteSyncRetained(string location, ref AssetHandle? slot)
    {
        AssetHandle? handle = LoadAssetSync<Sprite>(location);
        if (handle is null) return null;

        if (handle.Status == OperationStatus.Succeed)
        {
            if (handle.GetAssetObject<Sprite>() is { } sprite && EngineObject.IsAlive(sprite))
            {
                // The old handle goes only after the new one holds its asset, so reloading the same
                // location never unloads it in between.
                ReleaseRetainedAsset(ref slot);
                slot = handle;
                return sprite;
            }

            handle.Release();
            return null;
        }

        if (handle.IsValid) handle.Release();
        return null;
    }

    /// <summary>Releases the slot's handle when it is still valid, then empties the slot.</summary>
    public static void ReleaseRetainedAsset(ref AssetHandle? slot)
    {
        if (slot is { IsValid: true }) slot.Release();
        slot = null;
    }

    /// <summary>
    /// Instantiates the slot's template (loading it into the slot first when the slot holds no usable
    /// template handle): active, no parent, the template's own position and rotation. Null on failure.
    /// </summary>
    public static SceneObject? InstantiatePrefabSyncRetained(string location, ref AssetHandle? slot)
    {
        AssetHandle? handle = EnsurePrefabHandle(location, ref slot);
        return handle?.InstantiateSync();
    }

    /// <summary>As the form without placement, but at the given world position and rotation.</summary>
    public static SceneObject? InstantiatePrefabSyncRetained(string location, ref AssetHandle? slot, Vector3 position, Quaternion rotation)
    {
        AssetHandle? handle = EnsurePrefabHandle(location, ref slot);
        return handle is null ? null : AssetHandleInstantiateExtensions.InstantiateSync(handle, position, rotation);
    }

    /// <summary>
    /// The slot's handle when it is a usable template handle (the location is not compared); otherwise
    /// the slot is emptied and the location loaded into it. Null, with the slot empty, when that fails.
    /// </summary>
    internal static AssetHandle? EnsurePrefabHandle(string location, ref AssetHandle? slot)
    {
        if (IsUsableTemplateHandle(slot)) return slot;

        ReleaseRetainedAsset(ref slot);
        AssetHandle? handle = LoadAssetSync<Template>(location);
        if (handle is null) return null;
        if (IsUsableTemplateHandle(handle))
        {
            slot = handle;
            return handle;
        }

        if (handle.IsValid) handle.Release();
        return null;
    }

    // A plain type test on the asset reference: a template destroyed elsewhere still counts here.
    private static bool IsUsableTemplateHandle(AssetHandle? handle) =>
        handle is not null && handle.IsValid && handle.Status == OperationStatus.Succeed && handle.AssetObject is Template;
}
