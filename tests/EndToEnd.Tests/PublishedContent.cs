using ContentBuilder;
using Engine;
using Engine.Assets;

namespace EndToEnd.Tests;

/// <summary>
/// Content versions for the client runs, made by the real content builder from the authored package
/// content (content/package) into a server root: bundles, manifest, release record, update pointer.
/// </summary>
internal static class PublishedContent
{
    public const string Version1 = "2026-01-01-000001";
    public const string Version2 = "2026-01-02-000001";

    public static string PointerFile => PlayerPackageCompatibility.UpdateFileName(GameAssetPackage.PackageName);

    public static string ReleaseFile(string version) => PlayerPackageCompatibility.ReleaseFileName(GameAssetPackage.PackageName, version);

    public static string ManifestFile(string version) => PackageFileNames.ManifestFileName(GameAssetPackage.PackageName, version);

    public static string HashFile(string version) => PackageFileNames.HashFileName(GameAssetPackage.PackageName, version);

    /// <summary>The engine platform name the client on this machine reports, which the records must carry.</summary>
    public static string PlayerPlatform =>
        OperatingSystem.IsWindows() ? nameof(PlatformId.WindowsPlayer)
        : OperatingSystem.IsMacOS() ? nameof(PlatformId.OSXPlayer)
        : nameof(PlatformId.LinuxPlayer);

    /// <summary>Builds one version with the given "HotUpdate" image into <paramref name="serverRoot"/> (layout root/PC/PombraNewTest).</summary>
    public static BuildReport Build(string serverRoot, string version, string hotUpdateImage) =>
        ContentVersionBuilder.Build(new BuildOptions
        {
            ContentFolder = TestPaths.PackageContentDir,
            OutputRoot = serverRoot,
            Version = version,
            PlayerPlatform = PlayerPlatform,
            HotUpdateFile = hotUpdateImage,
        }, TextWriter.Null);

    /// <summary>
    /// Swaps the "HotUpdate" image of an already published version for other bytes the way an attacker with
    /// write access to the server would: the version is built again elsewhere with <paramref name="otherImage"/>,
    /// and its manifest (with its digest file) and bundles replace the published ones, while the published
    /// release record and update pointer stay as they are. Every bundle still matches the manifest; only the
    /// approved record's digest of "HotUpdate" no longer matches the code.
    /// </summary>
    public static void ReplaceHotUpdateKeepingRecords(string channelFolder, string version, string otherImage)
    {
        var scratch = TestPaths.NewTempFolder("tampered");
        try
        {
            var other = Build(scratch, version, otherImage);
            foreach (var bundle in other.Bundles)
                File.Copy(Path.Combine(other.ChannelFolder, bundle.File), Path.Combine(channelFolder, bundle.File), overwrite: true);
            File.Copy(other.ManifestFile, Path.Combine(channelFolder, ManifestFile(version)), overwrite: true);
            File.Copy(Path.Combine(other.ChannelFolder, HashFile(version)), Path.Combine(channelFolder, HashFile(version)), overwrite: true);
        }
        finally
        {
            TestPaths.TryDelete(scratch);
        }
    }

    /// <summary>The manifest of a version as published in a channel folder.</summary>
    public static PackageManifest ReadManifest(string channelFolder, string version)
    {
        var name = ManifestFile(version);
        return PackageManifest.Parse(File.ReadAllBytes(Path.Combine(channelFolder, name)), name);
    }

    /// <summary>Copies every file of one channel folder into another.</summary>
    public static void CopyChannel(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }
}
