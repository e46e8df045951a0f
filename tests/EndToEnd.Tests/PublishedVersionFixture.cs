using Engine.Assets;
using ContentBuilder;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// One published version of the authored content, built once for a test class; each test serves its own
/// copy on its own content server, so a test that publishes more or injects faults leaves the others alone.
/// </summary>
public sealed class PublishedVersionFixture : IDisposable
{
    private readonly string _folder = TestPaths.NewTempFolder("published");

    public PublishedVersionFixture()
    {
        Report = PublishedContent.Build(_folder, PublishedContent.Version1, TestPaths.HotUpdateImage);
        Manifest = PublishedContent.ReadManifest(Report.ChannelFolder, PublishedContent.Version1);
    }

    /// <summary>What the builder wrote for version 1.</summary>
    public BuildReport Report { get; }

    public PackageManifest Manifest { get; }

    /// <summary>The file of the bundle that holds "HotUpdate".</summary>
    public string CodeBundleFile => Manifest.FindBundle(Manifest.FindAsset("HotUpdate")!.Bundle)!.File;

    /// <summary>A new content server whose channel folder holds a copy of version 1.</summary>
    public async Task<ContentFixture> ServeAsync()
    {
        var content = await ContentFixture.StartAsync();
        PublishedContent.CopyChannel(Report.ChannelFolder, content.ChannelFolder);
        return content;
    }

    public void Dispose() => TestPaths.TryDelete(_folder);
}
