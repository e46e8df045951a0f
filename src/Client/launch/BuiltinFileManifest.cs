/// <summary>
/// Data asset "BuiltinFileManifest" ("BuiltinFileManifest.asset.json" among the built-in resources): the
/// names of the files shipped inside the client. This client ships none, so the resource is absent.
/// </summary>
public sealed class BuiltinFileManifest
{
    public List<string> BuiltinFiles = new();
}
