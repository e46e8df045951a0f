using Engine.Assets.Building;

namespace ContentBuilder;

/// <summary>What a build wrote into the channel folder.</summary>
public sealed record BuildReport(
    string ChannelFolder,
    string ManifestFile,
    string UpdatePointerFile,
    string ReleaseRecordFile,
    IReadOnlyList<BuiltBundle> Bundles,
    IReadOnlyList<string> NewBundleFiles,
    CompatibilityRecord Release);
