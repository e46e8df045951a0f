using Engine.Assets;
using Engine.Assets.Building;

namespace DownloadBench;

/// <summary>
/// The benchmark's content version: N bundles of one incompressible binary asset each, built once into a
/// temp folder in the server's layout and reused by later runs (a marker file, written last, says it is whole).
/// </summary>
internal static class BenchContent
{
    public const string Package = "DefaultPackage";
    public const string Version = "bench1";
    public const string PlatformSegment = "PC";
    public const string Channel = "PombraNewTest";
    private const string Marker = "complete.txt";

    /// <summary>The served root folder, built now when the cache does not hold this shape yet.</summary>
    public static string Ensure(int bundles, int bundleBytes)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pombra-downloadbench", $"{bundles}x{bundleBytes}");
        var root = Path.Combine(folder, "root");
        var marker = Path.Combine(folder, Marker);
        if (File.Exists(marker)) return root;

        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Console.WriteLine($"Building {bundles} bundles of {bundleBytes} bytes into {folder} (once; later runs reuse it)...");
        var builder = new PackageBuilder(Package, Version);
        for (var i = 0; i < bundles; i++)
        {
            // Seeded so every build of the same shape gives the same files.
            var bytes = new byte[bundleBytes];
            new Random(i + 1).NextBytes(bytes);
            builder.Add($"data{i:D3}", $"blob{i:D3}", AssetKind.Binary, bytes);
        }
        builder.Build(Path.Combine(root, PlatformSegment, Channel));
        File.WriteAllText(marker, DateTime.UtcNow.ToString("O"));
        return root;
    }

    /// <summary>The bundle files of the built manifest, with their sizes.</summary>
    public static IReadOnlyList<(string File, long Size)> Bundles(string root)
    {
        var channel = Path.Combine(root, PlatformSegment, Channel);
        var manifestPath = Path.Combine(channel, PackageFileNames.ManifestFileName(Package, Version));
        var manifest = PackageManifest.Parse(File.ReadAllBytes(manifestPath), manifestPath);
        return manifest.Bundles.Select(b => (b.File, b.Size)).ToArray();
    }
}
