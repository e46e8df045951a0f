using ContentBuilder;
using Engine.Assets;

namespace EndToEnd.Tests;

/// <summary>
/// The client's content cache in a data folder (&lt;data&gt;/Packages/DefaultPackage), checked against a
/// manifest: every file under bundles/ must be a bundle the manifest lists, with its size and SHA-256;
/// under temp/ only part files of listed bundles ("&lt;file&gt;.&lt;sha256&gt;.part", no longer than the bundle).
/// </summary>
internal sealed record CacheFolder(IReadOnlyList<string> Bundles, IReadOnlyList<string> Parts)
{
    public static string PackageFolder(string dataPath) => Path.Combine(dataPath, "Packages", "DefaultPackage");

    /// <summary>Checks the cache (which may not exist yet) and returns what it holds; fails on any unverified file.</summary>
    public static CacheFolder Verify(string dataPath, PackageManifest manifest)
    {
        var package = PackageFolder(dataPath);
        var byFile = manifest.Bundles.ToDictionary(b => b.File, StringComparer.Ordinal);
        var bundles = new List<string>();
        foreach (var file in Files(Path.Combine(package, "bundles")))
        {
            var name = Path.GetFileName(file);
            Assert.True(byFile.TryGetValue(name, out var record), $"The cache holds '{name}', which the manifest does not list.");
            Assert.True(new FileInfo(file).Length == record!.Size, $"Cached '{name}' has {new FileInfo(file).Length} bytes, the manifest says {record.Size}.");
            Assert.True(Digest.Sha256OfFile(file) == record.Sha256, $"Cached '{name}' does not match its SHA-256.");
            bundles.Add(name);
        }
        var parts = new List<string>();
        foreach (var file in Files(Path.Combine(package, "temp")))
        {
            var name = Path.GetFileName(file);
            var record = manifest.Bundles.SingleOrDefault(b => name == $"{b.File}.{b.Sha256}.part");
            Assert.True(record is not null, $"The cache's temp folder holds '{name}', which is no part file of a listed bundle.");
            Assert.True(new FileInfo(file).Length <= record!.Size, $"Part '{name}' is longer than its bundle.");
            parts.Add(name);
        }
        return new CacheFolder(bundles.Order(StringComparer.Ordinal).ToArray(), parts);
    }

    /// <summary>Checks the cache and that it holds exactly the manifest's bundles, with no part left.</summary>
    public static void VerifyComplete(string dataPath, PackageManifest manifest)
    {
        var cache = Verify(dataPath, manifest);
        Assert.Equal(manifest.Bundles.Select(b => b.File).Order(StringComparer.Ordinal), cache.Bundles);
        Assert.Empty(cache.Parts);
    }

    private static IEnumerable<string> Files(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories) : [];
}
