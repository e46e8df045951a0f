using ContentBuilder;
using Engine.Assets;
using Engine.Assets.Building;

namespace EndToEnd.Tests;

/// <summary>
/// A version whose download takes a while: the authored content, "HotUpdate" and the nine metadata images
/// as the content builder lays them out, plus bundles of random (incompressible) bytes, with the two
/// compatibility records the builder would write. Made with the builder's parts directly, because the
/// builder's command puts all data files of one kind into one bundle.
/// </summary>
internal static class LargeVersion
{
    public const string BundlePrefix = "large";

    /// <summary>Builds the version into a channel folder; bundle i (from 0) holds <paramref name="sizeOf"/>(i) bytes.</summary>
    public static PackageManifest Build(string channelFolder, string version, int bundleCount, Func<int, int> sizeOf)
    {
        var builder = new PackageBuilder(GameAssetPackage.PackageName, version);
        PackageContent.AddTo(builder, TestPaths.PackageContentDir);
        var hotUpdate = File.ReadAllBytes(TestPaths.HotUpdateImage);
        builder.Add(ContentVersionBuilder.CodeBundle, HotUpdateSource.AssemblyName, AssetKind.Text, hotUpdate);
        var metadata = new List<(string Name, string Sha256)>();
        foreach (var (name, image) in MetadataImages.Collect())
        {
            builder.Add(ContentVersionBuilder.MetadataBundle, name, AssetKind.Text, image);
            metadata.Add((name, Digest.Sha256(image)));
        }
        var random = new Random(20261119); // the same bytes on every run, so a failure can be replayed
        for (var i = 0; i < bundleCount; i++)
        {
            var bytes = new byte[sizeOf(i)];
            random.NextBytes(bytes);
            var name = $"{BundlePrefix}{i:D2}";
            builder.Add(name, name, AssetKind.Binary, bytes);
        }
        builder.Build(channelFolder);

        var record = new CompatibilityRecord
        {
            PackageName = GameAssetPackage.PackageName,
            PackageVersion = version,
            Platform = PublishedContent.PlayerPlatform,
            BasePackageId = PlayerPackageCompatibility.BasePackageId,
            AotFingerprint = CompatibilityRecord.Fingerprint(metadata),
            HotUpdateSha256 = Digest.Sha256(hotUpdate),
            AotMetadata = metadata,
        };
        AtomicFile.Write(Path.Combine(channelFolder, PublishedContent.ReleaseFile(version)), record.ToJson());
        AtomicFile.Write(Path.Combine(channelFolder, PublishedContent.PointerFile), record.ToJson());
        return PublishedContent.ReadManifest(channelFolder, version);
    }
}
