/// <summary>Names of the built-in files' layout.</summary>
public static class BuiltinAssetsDefine
{
    /// <summary>The root folder of the built-in files.</summary>
    public const string RootFolderName = "builtin";
}
