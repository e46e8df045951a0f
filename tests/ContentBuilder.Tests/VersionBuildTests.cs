/*
 * Runs real builds into a temporary folder and inspects what lands in the channel folder. xUnit
 * makes a new instance per test, so each starts with its own BuildFolder and engine harness, and
 * Dispose releases both. A build leaves bundles, a manifest, one release record per version and a
 * single pointer record that names the current version. Tests read the records back through
 * ReadRecord, pass them to the gate in PlayerPackageCompatibility, and use Entry to take images
 * out of the zipped bundles.
 */
using System.IO.Compression;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using Engine.HotUpdate;
using TestSupport;

namespace ContentBuilder.Tests;

/// <summary>What one build writes, and what building further versions beside it does.</summary>
[Collection(EngineTests.Collection)]
public sealed class VersionBuildTests : IDisposable
{
    private const string V1 = "2026-12-25-000001";
    private const string V2 = "2026-12-25-000002";
    private const string Package = "DefaultPackage";

    private readonly BuildFolder _folder = new();
    // The gate compares a record's platform with the running engine's.
    private readonly EngineHarness _engine = new(Engine.PlatformId.LinuxPlayer);

    public void Dispose()
    {
        _engine.Dispose();
        _folder.Dispose();
    }

    private string ChannelFile(string name) => Path.Combine(_folder.Channel(), name);

    private static PlayerPackageCompatibility.Release ReadRecord(string file) =>
        PlayerPackageCompatibility.Release.FromJson(File.ReadAllText(file))!;

    /// <summary>
    /// The name carries no version, so every build for this package writes the same pointer path; a
    /// second build replaces what the first one wrote.
    /// </summary>
    private string PointerFile => ChannelFile(PlayerPackageCompatibility.UpdateFileName(Package));

    /// <summary>
    /// The version is part of the name, so records of different versions lie side by side.
    /// </summary>
    private string ReleaseFile(string version) => ChannelFile(PlayerPackageCompatibility.ReleaseFileName(Package, version));

    [Fact]
    public void A_version_holds_its_bundles_manifest_and_two_records_that_the_gate_accepts()
    {
        var report = _folder.Build(V1, _folder.HotUpdate("A"));

        Assert.True(File.Exists(ChannelFile($"{Package}_{V1}.manifest.json")));
        Assert.True(File.Exists(ChannelFile($"{Package}_{V1}.manifest.sha256")));
        // The report's size and digest are compared with the file on disk, so the report cannot
        // describe something other than what was written.
        foreach (var bundle in report.Bundles)
        {
            var file = ChannelFile(bundle.File);
            Assert.Equal(bundle.Size, new FileInfo(file).Length);
            Assert.Equal(bundle.Sha256, Digest.Sha256OfFile(file));
        }
        Assert.Equal(["metadata", "scenes", "scripts", "templates", "textures"], report.Bundles.Select(b => b.Name).Order(StringComparer.Ordinal));

        var pointer = ReadRecord(PointerFile);
        var release = ReadRecord(ReleaseFile(V1));
        // The pointer is validated without an expected version because it may name whichever is
        // current. The release record must match V1 and also pass approval.
        PlayerPackageCompatibility.Validate(pointer, Package);
        PlayerPackageCompatibility.Validate(release, Package, V1);
        PlayerPackageCompatibility.Approve(release, Package, V1);
        Assert.Equal(V1, pointer.packageVersion);
        // Both records describe the same code, so the fingerprint and the hot update digest have
        // to agree between them.
        Assert.Equal(release.aotFingerprint, pointer.aotFingerprint);
        Assert.Equal(release.hotUpdateSha256, pointer.hotUpdateSha256);
        Assert.False(release.requirePlayerUpdate);
        Assert.Null(release.downloadUrl);

        // No staging folder or temporary file is left behind.
        Assert.Equal(["PC"], Directory.GetFileSystemEntries(_folder.Output).Select(Path.GetFileName));
        Assert.DoesNotContain(Directory.GetFiles(_folder.Channel()), f => f.Contains(".tmp-"));
    }

    /// <summary>
    /// Follows each image along the whole chain: the bytes of the built file, the digest in the
    /// release record and the entry inside the bundle must all match.
    /// </summary>
    [Fact]
    public void The_records_name_the_digests_of_the_images_the_bundles_hold()
    {
        var hotUpdate = _folder.HotUpdate("A");
        var report = _folder.Build(V1, hotUpdate);
        var release = ReadRecord(ReleaseFile(V1));

        Assert.Equal(Digest.Sha256(File.ReadAllBytes(hotUpdate)), release.hotUpdateSha256);
        Assert.Equal(File.ReadAllBytes(hotUpdate), Entry(report, "scripts", "HotUpdate"));
        // Compares sequences, so the order of the names counts as well as their presence; the
        // fingerprint depends on that order.
        Assert.Equal(AotMetadataConfig.AssemblyNames, release.aotMetadata!.Select(m => m!.name));
        // The gate accepts the very bytes the client will load.
        PlayerPackageCompatibility.Approve(release, Package, V1);
        PlayerPackageCompatibility.RequireAssemblyHash("HotUpdate", Entry(report, "scripts", "HotUpdate"));
        foreach (var m in release.aotMetadata!)
        {
            var image = Entry(report, "metadata", m!.name!);
            Assert.Equal(Digest.Sha256(image), m.sha256);
            PlayerPackageCompatibility.RequireAssemblyHash(m.name, image);
        }
        // Rebuilds the fingerprint by hand: one "name:sha256" line per image, in record order,
        // each ended by a newline including the last, then SHA-256 over the UTF-8 bytes. Another
        // order, separator or letter case in the digests gives a different fingerprint.
        var lines = string.Concat(release.aotMetadata!.Select(m => m!.name + ":" + m.sha256 + "\n"));
        Assert.Equal(Digest.Sha256(System.Text.Encoding.UTF8.GetBytes(lines)), release.aotFingerprint);
    }

    [Fact]
    public void Metadata_images_are_real_assemblies_of_their_names_and_the_same_on_every_build()
    {
        // The runtime records the images it is given in the running engine.
        using var engine = new EngineHarness();
        foreach (var name in AotMetadataConfig.AssemblyNames)
        {
            var image = MetadataImages.ImageOf(name);
            using var pe = new PEReader(new MemoryStream(image));
            var reader = pe.GetMetadataReader();
            Assert.Equal(name, reader.GetString(reader.GetAssemblyDefinition().Name));
            // A second call must give identical bytes. If images varied between calls, the
            // metadata bundle would change with each version and could not be shared.
            Assert.Equal(image, MetadataImages.ImageOf(name));
            Assert.Contains(HotUpdateRuntime.LoadMetadataForAotAssembly(image, MetadataMode.Superset),
                new[] { LoadImageErrorCode.OK, LoadImageErrorCode.METADATA_ALREADY_LOADED });
        }
        // Guards against a generator that ignores its argument and returns one image for every
        // name.
        Assert.NotEqual(MetadataImages.Generate("Tweening"), MetadataImages.Generate("GameEntry"));
    }

    [Fact]
    public void A_second_version_shares_every_unchanged_bundle_and_moves_the_pointer()
    {
        var first = _folder.Build(V1, _folder.HotUpdate("A"));
        var releaseV1 = File.ReadAllBytes(ReleaseFile(V1));

        var second = _folder.Build(V2, _folder.HotUpdate("B"));

        // Only the hot update image differs between the two builds, so only the scripts bundle may
        // be new. The lookup turns each new file name back into its bundle name.
        Assert.Equal(["scripts"], second.NewBundleFiles.Select(f => second.Bundles.Single(b => b.File == f).Name));
        Assert.Equal(first.Bundles.Where(b => b.Name != "scripts"), second.Bundles.Where(b => b.Name != "scripts"));
        // The bundles of V1 must survive the second build, because V1's manifest still refers to
        // them.
        foreach (var b in first.Bundles.Concat(second.Bundles)) Assert.True(File.Exists(ChannelFile(b.File)), b.File);
        Assert.Equal(V2, ReadRecord(PointerFile).packageVersion);
        Assert.Equal(releaseV1, File.ReadAllBytes(ReleaseFile(V1)));
        Assert.True(File.Exists(ChannelFile($"{Package}_{V1}.manifest.json")));
        Assert.Equal(first.Release.AotFingerprint, second.Release.AotFingerprint);
    }

    [Fact]
    public void A_published_version_is_never_rewritten_with_other_content()
    {
        // V2 is built after V1 so that the pointer stands at V2. If the refused rebuild of V1
        // moved the pointer before failing, the last assertion would see it.
        var hotUpdate = _folder.HotUpdate("A");
        _folder.Build(V1, hotUpdate);
        _folder.Build(V2, hotUpdate);
        // Takes a snapshot of the bytes of every file in the channel, to compare after the refused
        // build.
        var before = Directory.GetFiles(_folder.Channel()).ToDictionary(f => f, File.ReadAllBytes);

        var error = Assert.Throws<InvalidOperationException>(() => _folder.Build(V1, _folder.HotUpdate("B")));

        Assert.Contains(V1, error.Message);
        var after = Directory.GetFiles(_folder.Channel()).ToDictionary(f => f, File.ReadAllBytes);
        // Equal key sets show that no file was added or lost; the loop below then shows that none
        // was altered.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (file, bytes) in before) Assert.Equal(bytes, after[file]);
        Assert.Equal(V2, ReadRecord(PointerFile).packageVersion);
    }

    [Fact]
    public void A_changed_release_record_alone_is_refused_too()
    {
        var hotUpdate = _folder.HotUpdate("A");
        _folder.Build(V1, hotUpdate);
        var record = ReleaseFile(V1);
        // The replacement depends on the record's exact spacing. If the text were not found, the
        // record would stay unchanged, the rebuild would succeed and the Throws assertion below
        // would fail.
        File.WriteAllText(record, File.ReadAllText(record).Replace("\"schemaVersion\": 1", "\"schemaVersion\": 2"));
        var edited = File.ReadAllBytes(record);

        // Uses the same hot update image as the first build, so the edited record is the only
        // difference that can cause the refusal.
        var error = Assert.Throws<InvalidOperationException>(() => _folder.Build(V1, hotUpdate));

        Assert.Contains(Path.GetFileName(record), error.Message);
        // The refused build must leave the edited record as it found it, not restore it.
        Assert.Equal(edited, File.ReadAllBytes(record));
    }

    [Fact]
    public void Rebuilding_a_version_with_the_same_content_points_back_at_it()
    {
        var hotUpdate = _folder.HotUpdate("A");
        _folder.Build(V1, hotUpdate);
        _folder.Build(V2, _folder.HotUpdate("B"));

        // V1 is rebuilt while the pointer stands at V2. All its bundles are already published, so
        // nothing new is written except the pointer's move back to V1.
        var again = _folder.Build(V1, hotUpdate);

        Assert.Empty(again.NewBundleFiles);
        Assert.Equal(V1, ReadRecord(PointerFile).packageVersion);
    }

    [Fact]
    public void Rebuilding_a_version_replaces_a_damaged_published_bundle_of_the_same_name()
    {
        var hotUpdate = _folder.HotUpdate("A");
        var first = _folder.Build(V1, hotUpdate);
        var code = first.Bundles.Single(b => b.Name == ContentVersionBuilder.CodeBundle);
        var published = ChannelFile(code.File);
        var damaged = File.ReadAllBytes(published);
        // Flips every bit of the last byte. The file keeps its name and length, so only a check of
        // the content can notice the damage.
        damaged[^1] ^= 0xFF;
        File.WriteAllBytes(published, damaged);

        var again = _folder.Build(V1, hotUpdate);

        // The repaired bundle counts as new, and the intact ones do not.
        Assert.Equal([code.File], again.NewBundleFiles);
        Assert.Equal(code.Sha256, Digest.Sha256OfFile(published));
    }

    [Fact]
    public void A_pointer_that_demands_a_new_client_leaves_the_release_record_as_it_is()
    {
        // The demand for a new client goes into the options, so the build is called directly
        // instead of through the folder's helper.
        var options = _folder.Options(V1, _folder.HotUpdate("A")) with
        {
            RequirePlayerUpdate = true,
            DownloadUrl = "https://example.com/client.apk",
        };

        ContentVersionBuilder.Build(options, TextWriter.Null);

        var pointer = ReadRecord(PointerFile);
        var release = ReadRecord(ReleaseFile(V1));
        Assert.True(pointer.requirePlayerUpdate);
        Assert.Equal("https://example.com/client.apk", pointer.downloadUrl);
        PlayerPackageCompatibility.Validate(pointer, Package);
        // The demand belongs to the pointer alone. The release record stays free of it and
        // therefore still passes approval for V1.
        Assert.False(release.requirePlayerUpdate);
        Assert.Null(release.downloadUrl);
        PlayerPackageCompatibility.Approve(release, Package, V1);
    }

    [Theory]
    [InlineData("PC")]
    [InlineData("Android")]
    public void Each_platform_segment_gets_its_own_channel_folder(string segment)
    {
        ContentVersionBuilder.Build(_folder.Options(V1, _folder.HotUpdate("A"), segment), TextWriter.Null);

        Assert.True(File.Exists(Path.Combine(_folder.Channel(segment), PlayerPackageCompatibility.UpdateFileName(Package))));
    }

    [Fact]
    public void The_authored_content_loads_by_its_locations_and_kinds()
    {
        var report = _folder.Build(V1, _folder.HotUpdate("A"));
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(report.ManifestFile));

        // Maps each location to its kind and bundle. ToDictionary throws on a repeated key, so two
        // assets with one location fail here.
        var assets = manifest.RootElement.GetProperty("assets").EnumerateArray()
            .ToDictionary(a => a.GetProperty("location").GetString()!, a => (a.GetProperty("kind").GetString(), a.GetProperty("bundle").GetString()));
        Assert.Equal(("Scene", "scenes"), assets["GameLogin"]);
        Assert.Equal(("Template", "templates"), assets["UIHome"]);
        Assert.Equal(("Texture", "textures"), assets["bg"]);
        Assert.Equal(("Text", "scripts"), assets["HotUpdate"]);
        Assert.Equal(("Text", "metadata"), assets["mscorlib"]);
        Assert.False(assets.ContainsKey("README"));
        // Three authored assets (scene, template, texture), one hot update image and one metadata
        // image per assembly name. An extra asset fails the count even if its name is not checked
        // above.
        Assert.Equal(3 + 1 + AotMetadataConfig.AssemblyNames.Count, assets.Count);
    }

    /// <summary>
    /// Finds the bundle's file through the report, opens it as a zip and returns the entry's
    /// unpacked bytes. The bundle name must occur exactly once in the report.
    /// </summary>
    private byte[] Entry(BuildReport report, string bundle, string entry)
    {
        using var zip = ZipFile.OpenRead(ChannelFile(report.Bundles.Single(b => b.Name == bundle).File));
        using var stream = zip.GetEntry(entry)!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
