using System.Text;

namespace Engine.Assets;

/// <summary>
/// A read-only folder of one package's content in the server's flat layout: the built-in content
/// shipped in the client, an editor simulation build, or the files beside a browser build.
/// </summary>
internal sealed class FolderFileSystem
{
    public FolderFileSystem(string root, string packageName, bool copyManifestToCache)
    {
        Root = root;
        PackageName = packageName;
        CopyManifestToCache = copyManifestToCache;
    }

    public string Root { get; }
    public string PackageName { get; }
    public bool CopyManifestToCache { get; }

    /// <summary>The version named by the folder's version file, or null when there is none.</summary>
    public string? ReadVersion()
    {
        var file = SafeFiles.Join(Root, PackageFileNames.VersionFileName(PackageName));
        if (!File.Exists(file)) return null;
        var version = Encoding.UTF8.GetString(File.ReadAllBytes(file)).Trim();
        return PackageFileNames.IsSafeFileName(version) ? version : null;
    }

    /// <summary>The manifest and digest files of a version, or null when the folder has none.</summary>
    public (byte[] Manifest, byte[] Hash)? ReadManifest(string version)
    {
        var manifest = SafeFiles.Join(Root, PackageFileNames.ManifestFileName(PackageName, version));
        var hash = SafeFiles.Join(Root, PackageFileNames.HashFileName(PackageName, version));
        if (!File.Exists(manifest) || !File.Exists(hash)) return null;
        return (File.ReadAllBytes(manifest), File.ReadAllBytes(hash));
    }

    /// <summary>The bundle's file when the folder holds one of the right size (its digest is checked on load).</summary>
    public string? FindBundle(BundleRecord bundle)
    {
        var path = SafeFiles.Join(Root, bundle.File);
        var info = new FileInfo(path);
        return info.Exists && info.Length == bundle.Size ? path : null;
    }
}
