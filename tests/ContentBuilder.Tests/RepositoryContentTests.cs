/*
 * Runs the content builder on the repository's own package folder and checks the result from two
 * sides. The manifest must name the login scene, and the assembly left in the project's bin folder
 * must have the digest that the release record carries. Output goes to a BuildFolder, which is
 * disposed together with the test class.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace ContentBuilder.Tests;

/// <summary>The repository's own package content, with the sample assembly that the builder builds from src/HotUpdate.</summary>
public sealed class RepositoryContentTests : IDisposable
{
    private readonly BuildFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_sample_package_builds_with_the_login_scene_and_the_sample_assembly()
    {
        var project = HotUpdateSource.FindProject(AppContext.BaseDirectory);
        // Two levels above the project's folder is the repository root: src/HotUpdate leads back
        // to the folder that holds src.
        var repository = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(project)!, "..", ".."));
        var options = new BuildOptions
        {
            ContentFolder = Path.Combine(repository, "content", "package"),
            OutputRoot = _folder.Output,
            Version = "2026-12-25-000001",
        };

        var report = ContentVersionBuilder.Build(options, TextWriter.Null);

        Assert.Contains("\"GameLogin\"", File.ReadAllText(report.ManifestFile));
        // The folder name follows the runtime that executes the test, so on 8.0 this reads
        // "net8.0".
        var built = Path.Combine(Path.GetDirectoryName(project)!, "bin", "Release", "net" + Environment.Version.ToString(2), "HotUpdate.dll");
        var image = File.ReadAllBytes(built);
        Assert.Equal(Digest.Sha256(image), report.Release.HotUpdateSha256);
        using var pe = new PEReader(new MemoryStream(image));
        var reader = pe.GetMetadataReader();
        Assert.Contains(reader.TypeDefinitions.Select(reader.GetTypeDefinition),
            t => reader.GetString(t.Namespace) == "HotUpdate" && reader.GetString(t.Name) == "LoginScreen");
    }
}
