namespace Engine.Assets;

/// <summary>
/// The file names of a content version and the one rule every name from a manifest or a server obeys:
/// a single plain file name, so it can never reach outside the folder it is joined to.
/// </summary>
public static class PackageFileNames
{
    /// <summary>Longest accepted name; far above what the builder writes, below every file system's limit.</summary>
    public const int MaxLength = 200;

    public static string ManifestFileName(string packageName, string packageVersion) =>
        $"{RequireSafe(packageName, nameof(packageName))}_{RequireSafe(packageVersion, nameof(packageVersion))}.manifest.json";

    public static string HashFileName(string packageName, string packageVersion) =>
        $"{RequireSafe(packageName, nameof(packageName))}_{RequireSafe(packageVersion, nameof(packageVersion))}.manifest.sha256";

    public static string VersionFileName(string packageName) => $"{RequireSafe(packageName, nameof(packageName))}.version";

    /// <summary>
    /// True for a plain file name: not empty or blank, no path separator, not "." or "..", no "..",
    /// not rooted, no drive letter or other ':' , no control or wildcard characters.
    /// </summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxLength) return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        if (Path.IsPathRooted(name)) return false;
        foreach (var c in name)
        {
            if (c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(c)) return false;
        }
        // Trailing dots and blanks are dropped by some file systems, which would make two names one.
        return name[^1] is not ('.' or ' ');
    }

    internal static string RequireSafe(string? name, string what)
    {
        ArgumentNullException.ThrowIfNull(name, what);
        if (!IsSafeFileName(name)) throw new ArgumentException($"'{name}' is not a plain file name.", what);
        return name;
    }
}
