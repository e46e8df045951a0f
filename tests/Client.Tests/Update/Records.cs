using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Release = PlayerPackageCompatibility.Release;
using MetadataFile = PlayerPackageCompatibility.MetadataFile;

/// <summary>Valid compatibility records to start from, and the images whose digests they carry.</summary>
internal static class Records
{
    public const string Package = "DefaultPackage";
    public const string Version = "2026-01-02-123456";
    public static readonly string Fingerprint = new('a', 64);

    public static readonly byte[] HotUpdateImage = Encoding.UTF8.GetBytes("hot update image");

    /// <summary>A distinct image per metadata name.</summary>
    public static byte[] MetadataImage(string name) => Encoding.UTF8.GetBytes("metadata image of " + name);

    public static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>A record that passes every rule for the running engine's platform.</summary>
    public static Release Valid(string version = Version) => new()
    {
        schemaVersion = 1,
        packageName = Package,
        packageVersion = version,
        platform = PlayerPackageCompatibility.PlatformName,
        basePackageId = PlayerPackageCompatibility.BasePackageId,
        aotFingerprint = Fingerprint,
        hotUpdateSha256 = Sha(HotUpdateImage),
        aotMetadata = AotMetadataConfig.AssemblyNames.Select(n => (MetadataFile?)new MetadataFile { name = n, sha256 = Sha(MetadataImage(n)) }).ToArray(),
        requirePlayerUpdate = false,
        downloadUrl = null,
    };

    /// <summary>A pointer that demands a new client and carries nothing else but its identity.</summary>
    public static Release DemandsInstall(string? downloadUrl) => new()
    {
        schemaVersion = 1,
        packageName = Package,
        platform = PlayerPackageCompatibility.PlatformName,
        basePackageId = PlayerPackageCompatibility.BasePackageId,
        requirePlayerUpdate = true,
        downloadUrl = downloadUrl,
    };

    /// <summary>The record as the publishing side writes it: a JSON object keyed by field name.</summary>
    public static string Json(Release release) => JsonSerializer.Serialize(release, new JsonSerializerOptions { IncludeFields = true });
}
