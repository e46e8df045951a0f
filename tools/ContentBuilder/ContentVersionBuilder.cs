using Engine.Assets;
using Engine.Assets.Building;

namespace ContentBuilder;

/// <summary>
/// Builds one content version of "DefaultPackage" into root/segment/PombraNewTest: the authored
/// package content, the "HotUpdate" assembly and the nine metadata images as bundles, the manifest,
/// the immutable release record and the update pointer, which is written last and then points at it.
/// </summary>
/// <remarks>
/// The version is built into a staging folder beside the output first. A version whose manifest or
/// release record is already published with other content is refused before anything is moved, so a
/// published version never changes. Bundles are named by their digest: a bundle that did not change
/// keeps its file, and an update from the previous version downloads only what changed.
/// </remarks>
public static class ContentVersionBuilder
{
    public const string Channel = "PombraNewTest";
    public const string CodeBundle = "scripts";
    public const string MetadataBundle = "metadata";

    public static BuildReport Build(BuildOptions options, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        options.Check();
        var package = GameAssetPackage.PackageName;

        var builder = new PackageBuilder(package, options.Version);
        var reserved = AotMetadataConfig.AssemblyNames.Append(HotUpdateSource.AssemblyName).ToHashSet(StringComparer.Ordinal);
        foreach (var item in PackageContent.AddTo(builder, options.ContentFolder))
        {
            if (reserved.Contains(item.Location))
                throw new InvalidDataException($"Content file '{item.File}' takes the location '{item.Location}', which holds an assembly image the builder adds itself.");
        }
        var hotUpdate = HotUpdateSource.Load(options.HotUpdateFile, options.ContentFolder, log);
        builder.Add(CodeBundle, HotUpdateSource.AssemblyName, AssetKind.Text, hotUpdate);
        var metadata = new List<(string Name, string Sha256)>();
        foreach (var (name, image) in MetadataImages.Collect())
        {
            builder.Add(MetadataBundle, name, AssetKind.Text, image);
            metadata.Add((name, Digest.Sha256(image)));
        }

        var release = new CompatibilityRecord
        {
            PackageName = package,
            PackageVersion = options.Version,
            Platform = options.PlayerPlatform,
            BasePackageId = PlayerPackageCompatibility.BasePackageId,
            AotFingerprint = CompatibilityRecord.Fingerprint(metadata),
            HotUpdateSha256 = Digest.Sha256(hotUpdate),
            AotMetadata = metadata,
        };
        // Only the pointer demands a new client: the release record of a version stays the same
        // whichever client the pointer sends where.
        var pointer = release with { RequirePlayerUpdate = options.RequirePlayerUpdate, DownloadUrl = options.DownloadUrl };

        var channel = options.ChannelFolder;
        Directory.CreateDirectory(channel);
        var staging = Path.Combine(options.OutputRoot, ".staging-" + Guid.NewGuid().ToString("N"));
        try
        {
            var staged = builder.Build(staging);
            var releaseFile = Path.Combine(channel, PlayerPackageCompatibility.ReleaseFileName(package, options.Version));
            var releaseJson = release.ToJson();
            RefuseChangedVersion(staged, channel, releaseFile, releaseJson, options.Version);

            var added = new List<string>();
            foreach (var bundle in staged.Bundles)
            {
                if (Publish(Path.Combine(staging, bundle.File), Path.Combine(channel, bundle.File), bundle.Sha256)) added.Add(bundle.File);
            }
            // Manifest before its digest file, both before the records that lead a client to them.
            var manifestFile = Path.Combine(channel, Path.GetFileName(staged.ManifestFile));
            File.Move(staged.ManifestFile, manifestFile, overwrite: true);
            File.Move(staged.HashFile, Path.Combine(channel, Path.GetFileName(staged.HashFile)), overwrite: true);
            File.Move(staged.VersionFile, Path.Combine(channel, Path.GetFileName(staged.VersionFile)), overwrite: true);
            if (!File.Exists(releaseFile)) AtomicFile.Write(releaseFile, releaseJson);
            var pointerFile = Path.Combine(channel, PlayerPackageCompatibility.UpdateFileName(package));
            AtomicFile.Write(pointerFile, pointer.ToJson());

            log.WriteLine($"Built {package} {options.Version} into {channel}");
            foreach (var b in staged.Bundles)
                log.WriteLine($"  {(added.Contains(b.File) ? "new " : "same")} {b.File} ({b.Size} bytes)");
            log.WriteLine($"  release record {Path.GetFileName(releaseFile)}, update pointer {Path.GetFileName(pointerFile)}");
            return new BuildReport(channel, manifestFile, pointerFile, releaseFile, staged.Bundles, added, release);
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }

    private static void RefuseChangedVersion(BuildResult staged, string channel, string releaseFile, byte[] releaseJson, string version)
    {
        var manifest = Path.Combine(channel, Path.GetFileName(staged.ManifestFile));
        if (File.Exists(manifest) && !File.ReadAllBytes(manifest).AsSpan().SequenceEqual(File.ReadAllBytes(staged.ManifestFile)))
            throw new InvalidOperationException($"Version {version} is already published with other content ({Path.GetFileName(manifest)}); build a new version.");
        if (File.Exists(releaseFile) && !CompatibilityRecord.SameContent(File.ReadAllBytes(releaseFile), releaseJson))
            throw new InvalidOperationException($"The release record {Path.GetFileName(releaseFile)} is already published with other content; it is never overwritten.");
    }

    // Moves a staged bundle into place unless an intact file of that name (and so that content) is there.
    private static bool Publish(string staged, string target, string sha256)
    {
        if (File.Exists(target) && Digest.Sha256OfFile(target) == sha256) return false;
        File.Move(staged, target, overwrite: true);
        return true;
    }
}
