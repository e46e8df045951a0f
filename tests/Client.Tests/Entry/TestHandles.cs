using System.Numerics;
using Engine;
using Engine.Assets;

/// <summary>Asset handles made by hand, for tests of code that only uses what a handle holds.</summary>
internal static class TestHandles
{
    /// <summary>A finished handle: succeeded with the asset, or failed when the asset is null.</summary>
    public static AssetHandle Finished(object? asset, string location = "Test")
    {
        var handle = new AssetHandle(new AssetInfo(GameAssetPackage.PackageName, location, typeof(object), "test"), null);
        handle.Complete(asset, asset is null ? $"Asset '{location}' not found." : null);
        return handle;
    }

    /// <summary>A template of one empty object at a position and rotation of its own.</summary>
    public static Template Template(string name, Vector3 position = default, Quaternion? rotation = null) =>
        new(name, name + ".template.json", new ObjectData { Name = name, Position = position, Rotation = rotation ?? Quaternion.Identity });
}
