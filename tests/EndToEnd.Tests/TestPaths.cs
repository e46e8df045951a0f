using System.Reflection;

namespace EndToEnd.Tests;

/// <summary>Where the built client, the authored package content and the built HotUpdate images are.</summary>
internal static class TestPaths
{
    public static string ClientAppDir => Metadata("ClientAppDir");

    public static string PackageContentDir => Metadata("PackageContentDir");

    /// <summary>The image of src/HotUpdate as built with the tests.</summary>
    public static string HotUpdateImage => Existing(Path.Combine(AppContext.BaseDirectory, "hotupdate", "HotUpdate.dll"));

    /// <summary>The second build of the same sources, whose code logs <see cref="SecondBuildLine"/>.</summary>
    public static string HotUpdateSecondImage => Existing(Path.Combine(AppContext.BaseDirectory, "hotupdate-second", "HotUpdate.dll"));

    /// <summary>What the second build's code logs when the client first uses it (HotUpdateSecondBuild/SecondBuildMarker.cs).</summary>
    public const string SecondBuildLine = "HotUpdate second build is running.";

    /// <summary>A new empty folder under the system's temp folder.</summary>
    public static string NewTempFolder(string purpose)
    {
        var dir = Path.Combine(Path.GetTempPath(), "end-to-end-tests", purpose + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void TryDelete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Metadata(string key) => typeof(TestPaths).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == key).Value!;

    private static string Existing(string file) =>
        File.Exists(file) ? file : throw new FileNotFoundException("Built with the test project; rebuild it.", file);
}
