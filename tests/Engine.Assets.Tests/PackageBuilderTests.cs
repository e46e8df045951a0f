/*
 * Runs the package builder on sample content in a temporary folder and checks the output files,
 * then feeds it bad input and checks which exception comes back. The build tests go through one
 * helper that gives each build its own output subfolder. The refusal tests never build: the
 * constructor or Add must throw by itself.
 */
using System.Text;
using Engine.Assets.Building;
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>The builder: what it writes, that the same content gives the same bytes, and what it refuses.</summary>
public sealed class PackageBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each test gets its own GUID folder and cannot see
    /// another's output.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "builder-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The refusal tests write nothing, so the folder may not exist, and Directory.Delete would
        // throw on a missing one.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private BuildResult Build(string version, string output)
    {
        var b = new PackageBuilder("DefaultPackage", version);
        ContentFixture.SampleContent(b);
        return b.Build(Path.Combine(_folder, output));
    }

    [Fact]
    public void A_build_writes_bundles_named_by_digest_the_manifest_its_digest_and_the_version()
    {
        var r = Build("v1", "a");
        // The list must match exactly, so a stray file fails as well as a missing one. Both sides
        // are sorted because GetFiles promises no order.
        string[] expected = ["DefaultPackage.version", "DefaultPackage_v1.manifest.json", "DefaultPackage_v1.manifest.sha256", .. r.Bundles.Select(b => b.File)];
        Assert.Equal(expected.Order(StringComparer.Ordinal), Directory.GetFiles(r.OutputFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
        foreach (var b in r.Bundles)
        {
            Assert.Equal($"{b.Name}_{b.Sha256}.bundle", b.File);
            Assert.Equal(b.Sha256, SafeFiles.HashFile(Path.Combine(r.OutputFolder, b.File)));
        }
        var manifest = PackageManifest.Parse(File.ReadAllBytes(r.ManifestFile), "m");
        // Whitespace around the digest is tolerated, while the version file below must hold
        // exactly "v1".
        Assert.Equal(SafeFiles.HashFile(r.ManifestFile), File.ReadAllText(r.HashFile).Trim());
        Assert.Equal(new SpriteRect(1, 0, 2, 2), manifest.FindAsset("icon")!.Rect);
        Assert.Equal("v1", File.ReadAllText(r.VersionFile));
    }

    [Fact]
    public void The_same_content_gives_the_same_bundle_files()
    {
        var first = Build("v1", "a");
        var second = Build("v2", "b");
        // The versions differ, so only the bundle lists are compared; the version must not leak
        // into a bundle's bytes or name.
        Assert.Equal(first.Bundles, second.Bundles);
    }

    /// <summary>
    /// In the duplicate row the bundles differ ("x" and "y") but share location "a", so a location
    /// must be unique across bundles. The sprite row starts at 1 and is 2 wide, reaching 3 in a
    /// picture 2 wide.
    /// </summary>
    public static TheoryData<string, Action<PackageBuilder>, Type> Refused => new()
    {
        { "duplicate location", b => b.Add("x", "a", AssetKind.Text, [1]).Add("y", "a", AssetKind.Text, [2]), typeof(ArgumentException) },
        { "unsafe bundle name", b => b.Add("../x", "a", AssetKind.Text, [1]), typeof(ArgumentException) },
        { "template not JSON", b => b.Add("x", "t", AssetKind.Template, Encoding.UTF8.GetBytes("{ nope")), typeof(InvalidDataException) },
        { "texture not a picture", b => b.Add("x", "t", AssetKind.Texture, [1, 2, 3]), typeof(InvalidDataException) },
        { "sprite rect outside", b => b.Add("x", "s", AssetKind.Sprite, PngImages.Rgba(2, 2), new SpriteRect(1, 1, 2, 2)), typeof(InvalidDataException) },
        { "rect on a text", b => b.Add("x", "s", AssetKind.Text, [1], new SpriteRect(0, 0, 1, 1)), typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_input_is_refused(string name, Action<PackageBuilder> add, Type error)
    {
        _ = name;
        // IsType wants the exact type: a subclass such as ArgumentNullException fails, and so does
        // no exception at all.
        Assert.IsType(error, Record.Exception(() => add(new PackageBuilder("DefaultPackage", "v1"))));
    }

    [Theory]
    [InlineData("../v1")]
    [InlineData("a/b")]
    [InlineData("C:v")]
    [InlineData(" ")]
    public void An_unsafe_version_is_refused(string version) =>
        Assert.Throws<ArgumentException>(() => new PackageBuilder("DefaultPackage", version));
}
