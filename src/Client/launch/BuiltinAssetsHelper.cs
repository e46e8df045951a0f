using Engine;

/// <summary>
/// Answers whether a file ships inside the client, from the built-in file list. The list is read at most once
/// per engine run; without it every answer is false.
/// </summary>
public sealed class BuiltinAssetsHelper
{
    private BuiltinAssetsHelper() { }

    private static Lookup Run => EngineRuntime.RequireCurrent().Services.Get<Lookup>();

    /// <summary>Fills the lookup from "BuiltinFileManifest" once; a missing resource is not tried again.</summary>
    public static void Init()
    {
        var lookup = Run;
        if (lookup.IsInit) return;
        // Set before the load, so a missing or broken list leaves the lookup empty for good.
        lookup.IsInit = true;
        BuiltinFileManifest? manifest;
        try
        {
            manifest = Builtin.Load<BuiltinFileManifest>("BuiltinFileManifest");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A list that cannot be read counts as none: every lookup answers false, and this is said once.
            EngineLog.Error("The built-in file list cannot be read; no file counts as built in: " + e.Message);
            return;
        }
        if (manifest?.BuiltinFiles is null) return;
        foreach (var name in manifest.BuiltinFiles)
        {
            if (name is not null) lookup.CacheData.Add(name);
        }
    }

    /// <summary>True when the file name is listed (exact letter case); the package name is not used.</summary>
    public static bool FileExists(string? packageName, string? fileName)
    {
        var lookup = Run;
        if (!lookup.IsInit) Init();
        return fileName is not null && lookup.CacheData.Contains(fileName);
    }

    /// <summary>The run's lookup: filled flag and the listed names, compared exactly.</summary>
    private sealed class Lookup
    {
        public bool IsInit { get; set; }
        public HashSet<string> CacheData { get; } = new(StringComparer.Ordinal);
    }
}
