using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine.Assets.Building;

/// <summary>
/// Builds one content version: assets grouped into bundles, written as zip bundles named by their
/// digest, the manifest, its digest file and the version file (see FORMAT.md). Every file is written
/// to a temporary name and renamed into place; files of other versions in the folder stay.
/// </summary>
public sealed class PackageBuilder
{
    // A fixed time stamp keeps the bytes of a bundle the same for the same content.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly SortedDictionary<string, List<(AssetRecord Record, byte[] Bytes)>> _bundles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _locations = new(StringComparer.Ordinal);

    public PackageBuilder(string packageName, string packageVersion)
    {
        PackageName = PackageFileNames.RequireSafe(packageName, nameof(packageName));
        PackageVersion = PackageFileNames.RequireSafe(packageVersion, nameof(packageVersion));
    }

    public string PackageName { get; }
    public string PackageVersion { get; }

    /// <summary>Adds an asset to a bundle (created on first use); checks that the bytes fit the kind.</summary>
    public PackageBuilder Add(string bundleName, string location, AssetKind kind, byte[] bytes, SpriteRect? rect = null)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(bytes);
        // The bundle name starts the bundle's file name, so it must be a plain name itself.
        PackageFileNames.RequireSafe(bundleName, nameof(bundleName));
        if (location.Length == 0) throw new ArgumentException("A location must not be empty.", nameof(location));
        if (!_locations.Add(location)) throw new ArgumentException($"Location '{location}' was added twice.", nameof(location));
        if (rect is not null && kind != AssetKind.Sprite) throw new ArgumentException("Only a sprite takes a rectangle.", nameof(rect));
        try
        {
            Check(location, kind, bytes, rect);
        }
        catch
        {
            _locations.Remove(location);
            throw;
        }
        if (!_bundles.TryGetValue(bundleName, out var list)) _bundles[bundleName] = list = new();
        list.Add((new AssetRecord(location, kind, bundleName, location, rect), bytes));
        return this;
    }

    /// <summary>Writes the version into the folder (created when missing) and tells what was written.</summary>
    public BuildResult Build(string outputFolder)
    {
        ArgumentNullException.ThrowIfNull(outputFolder);
        Directory.CreateDirectory(outputFolder);
        var bundles = new List<BundleRecord>();
        var assets = new List<AssetRecord>();
        foreach (var (name, entries) in _bundles)
        {
            var bytes = Zip(entries);
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var file = $"{name}_{sha}.bundle";
            AtomicFile.Write(Path.Combine(outputFolder, file), bytes);
            bundles.Add(new BundleRecord(name, file, bytes.Length, sha));
            assets.AddRange(entries.Select(e => e.Record).OrderBy(r => r.Location, StringComparer.Ordinal));
        }
        var manifest = new PackageManifest(PackageName, PackageVersion, bundles, assets).ToJson();
        var manifestFile = Path.Combine(outputFolder, PackageFileNames.ManifestFileName(PackageName, PackageVersion));
        var hashFile = Path.Combine(outputFolder, PackageFileNames.HashFileName(PackageName, PackageVersion));
        var versionFile = Path.Combine(outputFolder, PackageFileNames.VersionFileName(PackageName));
        // The manifest goes in before its digest file, so a reader never sees a digest without its manifest.
        AtomicFile.Write(manifestFile, manifest);
        AtomicFile.Write(hashFile, Encoding.ASCII.GetBytes(Convert.ToHexStringLower(SHA256.HashData(manifest)) + "\n"));
        AtomicFile.Write(versionFile, Encoding.UTF8.GetBytes(PackageVersion));
        return new BuildResult(outputFolder, manifestFile, hashFile, versionFile,
            bundles.Select(b => new BuiltBundle(b.Name, b.File, b.Size, b.Sha256)).ToArray());
    }

    private static void Check(string location, AssetKind kind, byte[] bytes, SpriteRect? rect)
    {
        switch (kind)
        {
            case AssetKind.Template or AssetKind.Scene:
                try { using var _ = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
                catch (JsonException e) { throw new InvalidDataException($"{kind} '{location}' is not valid JSON: {e.Message}", e); }
                break;
            case AssetKind.Texture or AssetKind.Sprite:
                var (w, h, _) = TextureCodec.DecodePixels(bytes, location);
                if (rect is { } r && ((long)r.X + r.Width > w || (long)r.Y + r.Height > h))
                    throw new InvalidDataException($"Sprite '{location}': rectangle {r} lies outside its {w}x{h} texture.");
                break;
            case AssetKind.Text or AssetKind.Audio or AssetKind.Binary:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind.");
        }
    }

    private static byte[] Zip(List<(AssetRecord Record, byte[] Bytes)> entries)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (record, bytes) in entries.OrderBy(e => e.Record.Entry, StringComparer.Ordinal))
            {
                // PNG and audio are compressed already; deflating them again only costs time.
                var level = record.Kind is AssetKind.Audio || TextureCodec.IsPng(bytes) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var entry = zip.CreateEntry(record.Entry, level);
                entry.LastWriteTime = EntryTime;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return stream.ToArray();
    }
}

/// <summary>What a build wrote: full paths of the manifest, its digest and the version file, and the bundles.</summary>
public sealed record BuildResult(string OutputFolder, string ManifestFile, string HashFile, string VersionFile, IReadOnlyList<BuiltBundle> Bundles);

/// <summary>One written bundle: logical name, file name, size and lowercase hex SHA-256.</summary>
public sealed record BuiltBundle(string Name, string File, long Size, string Sha256);
