/// <summary>The nine supplementary metadata images, by assembly name, in the order the entry loads them.</summary>
public static class AotMetadataConfig
{
    /// <summary>Each name is also the image's asset location in the package and its record entry's name.</summary>
    public static IReadOnlyList<string> AssemblyNames { get; } = Array.AsReadOnly(new[]
    {
        "Tweening",
        "GameEntry",
        "System.Core",
        "System",
        "Engine.AndroidJniModule",
        "Engine.CoreModule",
        "Engine.JsonSerializeModule",
        "AssetPackages",
        "mscorlib",
    });
}
