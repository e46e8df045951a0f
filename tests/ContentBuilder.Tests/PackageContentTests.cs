/*
 * Checks how a content folder is scanned into named assets and which inputs stop a build. Each
 * test adds files to the folder already seeded by BuildFolder, then calls the scan, the step that
 * adds assets to a package, or the whole build, depending on where the refusal is expected.
 * Refusals are InvalidDataExceptions that must name the culprit.
 */
namespace ContentBuilder.Tests;

/// <summary>How the authored folder becomes assets, and the files it refuses.</summary>
public sealed class PackageContentTests : IDisposable
{
    private readonly BuildFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Files_become_assets_named_without_their_kind_ending_and_documentation_is_skipped()
    {
        Directory.CreateDirectory(Path.Combine(_folder.Content, "ui"));
        File.WriteAllText(Path.Combine(_folder.Content, "ui", "UIBattle.template.json"), "{}");
        File.WriteAllText(Path.Combine(_folder.Content, "ui", "make.sh"), "echo");
        Directory.CreateDirectory(Path.Combine(_folder.Content, ".cache"));
        File.WriteAllText(Path.Combine(_folder.Content, ".cache", "junk.bin"), "x");

        // The location drops the subfolder, so ui/UIBattle.template.json becomes "UIBattle". The
        // script, the .cache folder and the seeded README give no item.
        var items = PackageContent.Scan(_folder.Content).ToDictionary(i => i.Location);

        // Ordinal order puts capitals before small letters, which is why "bg" comes last.
        Assert.Equal(["GameLogin", "UIBattle", "UIHome", "bg"], items.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(Engine.Assets.AssetKind.Scene, items["GameLogin"].Kind);
        Assert.Equal("templates", items["UIBattle"].Bundle);
    }

    [Fact]
    public void An_unknown_file_is_an_error_naming_it()
    {
        File.WriteAllText(Path.Combine(_folder.Content, "notes.docx"), "x");

        var error = Assert.Throws<InvalidDataException>(() => PackageContent.Scan(_folder.Content));

        Assert.Contains("notes.docx", error.Message);
    }

    [Fact]
    public void One_location_from_two_files_is_an_error_naming_both()
    {
        Directory.CreateDirectory(Path.Combine(_folder.Content, "more"));
        // Clashes with the seeded UIHome template, since the folder is not part of the location.
        File.WriteAllText(Path.Combine(_folder.Content, "more", "UIHome.template.json"), "{}");

        var error = Assert.Throws<InvalidDataException>(() =>
            PackageContent.AddTo(new Engine.Assets.Building.PackageBuilder("DefaultPackage", "2026-12-25-000001"), _folder.Content));

        Assert.Contains("UIHome", error.Message);
        Assert.Contains(Path.Combine("more", "UIHome.template.json"), error.Message);
    }

    [Fact]
    public void A_content_file_named_like_a_code_asset_is_refused()
    {
        File.WriteAllBytes(Path.Combine(_folder.Content, "HotUpdate.bytes"), [1]);

        // The assembly passed is a proper one, so the refusal can only come from the content file.
        var error = Assert.Throws<InvalidDataException>(() => _folder.Build("2026-12-25-000001", _folder.HotUpdate("A")));

        Assert.Contains("HotUpdate.bytes", error.Message);
        // Holds when the channel folder is missing or has no files directly in it: a refused build
        // publishes nothing there.
        Assert.False(Directory.Exists(_folder.Channel()) && Directory.GetFiles(_folder.Channel()).Length > 0);
    }

    [Fact]
    public void A_hotupdate_file_that_is_not_the_HotUpdate_assembly_is_refused()
    {
        // Placed outside the content folder, so the scan does not see it and the assembly itself
        // is judged.
        var other = Path.Combine(_folder.Root, "Other.dll");
        File.WriteAllBytes(other, MetadataImages.Generate("Other"));

        var error = Assert.Throws<InvalidDataException>(() => _folder.Build("2026-12-25-000001", other));

        // The quotes matter: they match the assembly's name, not the file name Other.dll.
        Assert.Contains("'Other'", error.Message);
    }
}
