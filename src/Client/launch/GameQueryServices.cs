/// <summary>Tells the asset-package manager whether a file ships inside the client.</summary>
public sealed class GameQueryServices
{
    public bool Query(string? packageName, string? fileName) => BuiltinAssetsHelper.FileExists(packageName, fileName);
}
