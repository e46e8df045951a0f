using System.Security.Cryptography;

namespace Engine.Assets;

/// <summary>
/// Joining names from manifests and servers to folders, and writing files safely: the one place where
/// a name becomes a path, so nothing is ever written or deleted outside the folder it belongs to.
/// </summary>
internal static class SafeFiles
{
    /// <summary>The path of a plain file name inside a folder; anything else raises an InvalidDataException.</summary>
    public static string Join(string folder, string name)
    {
        if (!PackageFileNames.IsSafeFileName(name)) throw new InvalidDataException($"'{name}' is not a plain file name; it is refused.");
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        // Belt and braces: the checks above already rule this out on every platform we know.
        if (!string.Equals(Path.GetDirectoryName(full), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal))
            throw new InvalidDataException($"'{name}' would leave the folder '{root}'; it is refused.");
        return full;
    }

    /// <summary>
    /// Writes to a temporary name in the same folder, flushes to disk, then renames into place. The temporary
    /// name is the path + ".tmp": the cache has one writer (its lock), and a write cut short by a kill leaves
    /// one file that the next write of the same path takes over, not a new stray file each time.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    public static bool TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>SHA-256 of a file as lowercase hex, read in chunks (never held whole).</summary>
    public static string HashFile(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16);
        return Hash(f);
    }

    /// <summary>SHA-256 of the rest of a stream as lowercase hex; counted as one full hash of a file.</summary>
    public static string Hash(Stream stream)
    {
        AssetMeter.CountFileHash();
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    public static string Hash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
