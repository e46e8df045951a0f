using Engine;

/// <summary>
/// Answers whether a file ships inside the client, from the built-in file list. The list is read at most once
/// per process; without it every answer is false.
/// </summary>
public sealed class BuiltinAssetsHelper
{
    private static bool _isInit;
    private static readonly HashSet<string> _cacheData = new(StringComparer.Ordinal);

    private BuiltinAssetsHelper() { }

    /// <summary>Fills the lookup from "BuiltinFileManifest" once; a missing resource is not tried again.</summary>
    public static void Init()
    {
        if (_isInit) return;
        // Set before the load, so a missing or broken list leaves the lookup empty for good.
        _isInit = true;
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
            if (name is not null) _cacheData.Add(name);
        }
    }

    /// <summary>True when the file name is listed (exact letter case); the package name is not used.</summary>
    public static bool FileExists(string? packageName, string? fileName)
    {
        if (!_isInit) Init();
        return fileName is not null && _cacheData.Contains(fileName);
    }

    /// <summary>Forgets the lookup; only tests start a new "process".</summary>
    internal static void ResetForTests()
    {
        _isInit = false;
        _cacheData.Clear();
    }
}
