using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// The compatibility gate: decides from the two published records whether one content version may run on
/// this installed client, keeps the running engine's approval of exactly one package, version and record, and
/// rejects any assembly image whose digest differs from the one the approved record names. It does no
/// input or output of its own.
/// </summary>
public static partial class PlayerPackageCompatibility
{
    private const string BasePackageIdValue = "base-20261119-1";
    private const string HotUpdateAssemblyName = "HotUpdate";

    // Anchored with \z, not $: "$" would also accept a value that ends in a line break, and [0-9] keeps
    // other scripts' digits out of a version that becomes part of file names and addresses.
    private static readonly Regex Sha256Pattern = new("^[0-9a-f]{64}\\z", RegexOptions.CultureInvariant);
    private static readonly Regex VersionPattern = new("^[0-9]{4}-[0-9]{2}-[0-9]{2}-[0-9]{6}\\z", RegexOptions.CultureInvariant);

    // The run's approval: none, or the package, version and record of one successful Approve, set together.
    private static ApprovalSlot Approval => EngineRuntime.RequireCurrent().Services.Get<ApprovalSlot>();

    /// <summary>The engine's platform name ("Android", "IPhonePlayer", "WebGLPlayer", "WindowsPlayer" …).</summary>
    public static string PlatformName => App.Platform.ToString();

    /// <summary>The id of this installed client build, "base-20261119-1".</summary>
    public static string BasePackageId => BasePackageIdValue;

    /// <summary>File name of the update pointer of a package: name + "." + base package id + ".update.json".</summary>
    public static string UpdateFileName(string? packageName) => (packageName ?? "") + "." + BasePackageId + ".update.json";

    /// <summary>File name of the immutable release record of one package version.</summary>
    public static string ReleaseFileName(string? packageName, string? version) => (packageName ?? "") + "_" + (version ?? "") + ".compatibility.json";

    /// <summary>True for an absolute https address without user information in front of the host.</summary>
    public static bool IsHttpsUrl(string? value)
    {
        if (value is null || !Uri.TryCreate(value, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == "https" && uri.UserInfo.Length == 0;
    }

    /// <summary>
    /// True for a content version as the records name it: four, two, two and six ASCII digits joined by "-",
    /// nothing before or after. The content builder publishes only versions that pass this same rule.
    /// </summary>
    public static bool IsPackageVersion(string? value) => VersionPattern.IsMatch(value ?? "");

    /// <summary>True when the whole value is 64 lower-case hexadecimal digits.</summary>
    internal static bool IsSha256(string? value) => Sha256Pattern.IsMatch(value ?? "");

    /// <summary>Checks a record against the seven rules; raises an InvalidOperationException with the failing rule's text.</summary>
    public static void Validate(Release? release, string? packageName, string? version = null)
    {
        if (release is null
            || release.schemaVersion != 1
            || !string.Equals(release.packageName, packageName, StringComparison.Ordinal)
            || !string.Equals(release.platform, PlatformName, StringComparison.Ordinal)
            || !string.Equals(release.basePackageId, BasePackageId, StringComparison.Ordinal))
            throw new InvalidOperationException("安装包兼容信息不匹配。");

        if (!string.IsNullOrEmpty(release.downloadUrl) && !IsHttpsUrl(release.downloadUrl))
            throw new InvalidOperationException("安装包下载地址无效。");

        // A record that demands a new client needs no version, digests or list.
        if (release.requirePlayerUpdate) return;

        if (!IsPackageVersion(release.packageVersion)
            || (version is not null && !string.Equals(release.packageVersion, version, StringComparison.Ordinal))
            || !IsSha256(release.aotFingerprint)
            || !IsSha256(release.hotUpdateSha256))
            throw new InvalidOperationException("热更新兼容信息缺失或无效。");

        var names = AotMetadataConfig.AssemblyNames;
        if (release.aotMetadata is null || release.aotMetadata.Length != names.Count)
            throw new InvalidOperationException("AOT 元数据兼容清单不完整。");

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in release.aotMetadata)
        {
            if (entry is null || !seen.Add(entry.name ?? "") || !IsSha256(entry.sha256))
                throw new InvalidOperationException("AOT 元数据兼容清单无效。");
        }

        foreach (var name in names)
        {
            if (!seen.Contains(name)) throw new InvalidOperationException("AOT 元数据兼容清单缺少程序集。");
        }
    }

    /// <summary>Validates the record and, unless it demands a new client, makes it the one approval.</summary>
    public static void Approve(Release? release, string? packageName, string? version)
    {
        Validate(release, packageName, version);
        if (release!.requirePlayerUpdate) throw new InvalidOperationException("必须安装新版客户端。");
        Approval.Approved = new Approved(packageName, version, release);
    }

    /// <summary>Withdraws the approval; the update operation and every check start with this.</summary>
    public static void ClearApproval() => Approval.Approved = null;

    /// <summary>Fails unless the given package and (non-empty) version are the approved ones.</summary>
    public static void RequireApproval(string? packageName, string? version)
    {
        var approved = Approval.Approved;
        if (string.IsNullOrEmpty(version)
            || !string.Equals(approved?.Package, packageName, StringComparison.Ordinal)
            || !string.Equals(approved?.Version, version, StringComparison.Ordinal))
            throw new InvalidOperationException("尚未核验当前安装包与热更新的兼容性，停止加载。");
    }

    /// <summary>Fails unless the SHA-256 of the whole image equals the approved digest for that assembly name.</summary>
    public static void RequireAssemblyHash(string? name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var release = Approval.Approved?.Release ?? throw new InvalidOperationException("尚未完成兼容核验。");

        var expected = name == HotUpdateAssemblyName ? release.hotUpdateSha256 : null;
        if (release.aotMetadata is not null)
        {
            foreach (var entry in release.aotMetadata)
            {
                if (entry is not null && string.Equals(entry.name, name, StringComparison.Ordinal)) expected = entry.sha256;
            }
        }

        string actual = Convert.ToHexStringLower(SHA256.HashData(bytes));

        if (expected is null || !string.Equals(actual, expected, StringComparison.Ordinal))
            throw new InvalidOperationException(name + " 与已批准底包兼容清单不一致。");
    }

    // One record, so the three values are always replaced together.
    private sealed record Approved(string? Package, string? Version, Release Release);

    private sealed class ApprovalSlot
    {
        public Approved? Approved { get; set; }
    }
}
