using Xunit;
using Release = PlayerPackageCompatibility.Release;
using MetadataFile = PlayerPackageCompatibility.MetadataFile;

/// <summary>The gate's file names, its seven rules in their order, the approval and the digest check.</summary>
public sealed class CompatibilityGateTests : IDisposable
{
    private const string Rule1 = "安装包兼容信息不匹配。";
    private const string Rule2 = "安装包下载地址无效。";
    private const string Rule4 = "热更新兼容信息缺失或无效。";
    private const string Rule5 = "AOT 元数据兼容清单不完整。";
    private const string Rule6 = "AOT 元数据兼容清单无效。";
    private const string Rule7 = "AOT 元数据兼容清单缺少程序集。";
    private const string NotApproved = "尚未核验当前安装包与热更新的兼容性，停止加载。";

    private readonly ClientHarness _client = new();

    public void Dispose() => _client.Dispose();

    private static MetadataFile Entry(string? name, string? sha) => new() { name = name, sha256 = sha };

    private static Release With(Action<Release> change)
    {
        var r = Records.Valid();
        change(r);
        return r;
    }

    private static void Entries(Release r, Func<MetadataFile?[], MetadataFile?[]> change) => r.aotMetadata = change(r.aotMetadata!);

    /// <summary>Case, record (null: none), version argument, expected failure text (null: valid).</summary>
    public static TheoryData<string, Func<Release?>, string?, string?> Rules => new()
    {
        { "valid", () => Records.Valid(), null, null },
        { "valid, version argument equal", () => Records.Valid(), Records.Version, null },
        { "valid, empty upgrade link", () => With(r => r.downloadUrl = ""), null, null },
        { "valid, https upgrade link", () => With(r => r.downloadUrl = "https://get.example/client.apk"), null, null },
        { "new client, nothing else", () => Records.DemandsInstall(null), null, null },
        { "new client, version argument ignored", () => Records.DemandsInstall(""), "2000-01-01-000000", null },

        { "no record", () => null, null, Rule1 },
        { "schema 0", () => With(r => r.schemaVersion = 0), null, Rule1 },
        { "schema 2", () => With(r => r.schemaVersion = 2), null, Rule1 },
        { "other package", () => With(r => r.packageName = "OtherPackage"), null, Rule1 },
        { "package in other letter case", () => With(r => r.packageName = "defaultpackage"), null, Rule1 },
        { "no platform", () => With(r => r.platform = null), null, Rule1 },
        { "content segment as platform", () => With(r => r.platform = "PC"), null, Rule1 },
        { "other base package", () => With(r => r.basePackageId = "base-20250101-1"), null, Rule1 },
        { "identity before link", () => With(r => { r.platform = "Android"; r.downloadUrl = "http://get.example/"; }), null, Rule1 },

        { "http link", () => With(r => r.downloadUrl = "http://get.example/client.apk"), null, Rule2 },
        { "http link on a demand to install", () => Records.DemandsInstall("http://get.example/client.apk"), null, Rule2 },
        { "link with user information", () => With(r => r.downloadUrl = "https://user@get.example/"), null, Rule2 },
        { "relative link", () => With(r => r.downloadUrl = "client.apk"), null, Rule2 },

        { "no version", () => With(r => r.packageVersion = null), null, Rule4 },
        { "year short", () => With(r => r.packageVersion = "202-01-02-123456"), null, Rule4 },
        { "month short", () => With(r => r.packageVersion = "2026-1-02-123456"), null, Rule4 },
        { "day short", () => With(r => r.packageVersion = "2026-01-2-123456"), null, Rule4 },
        { "time short", () => With(r => r.packageVersion = "2026-01-02-12345"), null, Rule4 },
        { "version with a trailing line break", () => With(r => r.packageVersion = Records.Version + "\n"), null, Rule4 },
        { "version in other digits", () => With(r => r.packageVersion = "٢٠٢٦-01-02-123456"), null, Rule4 },
        { "version differs from argument", () => Records.Valid(), "2026-01-02-123457", Rule4 },
        { "fingerprint upper case", () => With(r => r.aotFingerprint = new string('A', 64)), null, Rule4 },
        { "fingerprint 63 digits", () => With(r => r.aotFingerprint = new string('a', 63)), null, Rule4 },
        { "fingerprint 65 digits", () => With(r => r.aotFingerprint = new string('a', 65)), null, Rule4 },
        { "fingerprint with a trailing line break", () => With(r => r.aotFingerprint = new string('a', 64) + "\n"), null, Rule4 },
        { "no hot-update digest", () => With(r => r.hotUpdateSha256 = null), null, Rule4 },
        { "hot-update digest upper case", () => With(r => r.hotUpdateSha256 = new string('A', 64)), null, Rule4 },
        { "hot-update digest 63 digits", () => With(r => r.hotUpdateSha256 = new string('a', 63)), null, Rule4 },
        { "hot-update digest 65 digits", () => With(r => r.hotUpdateSha256 = new string('a', 65)), null, Rule4 },
        { "hot-update digest with a trailing line break", () => With(r => r.hotUpdateSha256 = new string('a', 64) + "\n"), null, Rule4 },

        { "no list", () => With(r => r.aotMetadata = null), null, Rule5 },
        { "empty list", () => With(r => r.aotMetadata = []), null, Rule5 },
        { "eight entries", () => With(r => Entries(r, e => e[..8])), null, Rule5 },
        { "ten entries", () => With(r => Entries(r, e => [.. e, Entry("Extra", new string('b', 64))])), null, Rule5 },

        { "absent entry", () => With(r => Entries(r, e => { e[3] = null; return e; })), null, Rule6 },
        { "name twice", () => With(r => Entries(r, e => { e[8] = Entry(e[0]!.name, e[8]!.sha256); return e; })), null, Rule6 },
        { "entry digest upper case", () => With(r => Entries(r, e => { e[2] = Entry(e[2]!.name, e[2]!.sha256!.ToUpperInvariant()); return e; })), null, Rule6 },
        { "entry without digest", () => With(r => Entries(r, e => { e[2] = Entry(e[2]!.name, null); return e; })), null, Rule6 },

        { "name not configured", () => With(r => Entries(r, e => { e[4] = Entry("Engine.PhysicsModule", e[4]!.sha256); return e; })), null, Rule7 },
        { "name in other letter case", () => With(r => Entries(r, e => { e[3] = Entry("system", e[3]!.sha256); return e; })), null, Rule7 },
        { "entry without name", () => With(r => Entries(r, e => { e[8] = Entry(null, e[8]!.sha256); return e; })), null, Rule7 },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Validate_applies_the_rules_in_order_and_raises_the_first_failing_rule_text(string @case, Func<Release?> record, string? version, string? expected)
    {
        var release = record();
        var error = Record.Exception(() => PlayerPackageCompatibility.Validate(release, Records.Package, version));
        if (expected is null)
        {
            Assert.True(error is null, $"{@case}: {error?.Message}");
            return;
        }
        var failure = Assert.IsType<InvalidOperationException>(error);
        Assert.Equal(expected, failure.Message);
    }

    [Fact]
    public void Entries_in_any_order_pass()
    {
        var release = With(r => Entries(r, e => e.Reverse().ToArray()));
        PlayerPackageCompatibility.Validate(release, Records.Package, Records.Version);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("client.apk", false)]
    [InlineData("/downloads/client.apk", false)]
    [InlineData("http://get.example/client.apk", false)]
    [InlineData("ftp://get.example/client.apk", false)]
    [InlineData("https://", false)]
    [InlineData("https://user@get.example/client.apk", false)]
    [InlineData("https://user:secret@get.example/client.apk", false)]
    [InlineData("https://get.example/client.apk", true)]
    [InlineData("HTTPS://get.example/client.apk", true)]
    [InlineData("https://get.example:8443/a?b=c#d", true)]
    public void IsHttpsUrl_accepts_only_absolute_https_addresses_without_user_information(string? value, bool expected) =>
        Assert.Equal(expected, PlayerPackageCompatibility.IsHttpsUrl(value));

    [Fact]
    public void The_two_file_names_join_package_base_id_and_version()
    {
        Assert.Equal("DefaultPackage.base-20261119-1.update.json", PlayerPackageCompatibility.UpdateFileName("DefaultPackage"));
        Assert.Equal(".base-20261119-1.update.json", PlayerPackageCompatibility.UpdateFileName(null));
        Assert.Equal("DefaultPackage_2026-01-02-123456.compatibility.json", PlayerPackageCompatibility.ReleaseFileName("DefaultPackage", Records.Version));
        Assert.Equal("_.compatibility.json", PlayerPackageCompatibility.ReleaseFileName(null, null));
    }

    [Fact]
    public void A_platform_named_by_its_content_segment_fails_identity_on_an_iphone()
    {
        using var iphone = new ClientHarness(Engine.PlatformId.IPhonePlayer);
        var release = Records.Valid();
        Assert.Equal("IPhonePlayer", release.platform);
        PlayerPackageCompatibility.Validate(release, Records.Package);

        release.platform = "IPhone";
        var error = Assert.Throws<InvalidOperationException>(() => PlayerPackageCompatibility.Validate(release, Records.Package));
        Assert.Equal(Rule1, error.Message);
    }

    [Fact]
    public void The_metadata_names_are_the_nine_in_load_order_and_cannot_be_changed()
    {
        Assert.Equal(
            ["Tweening", "GameEntry", "System.Core", "System", "Engine.AndroidJniModule", "Engine.CoreModule", "Engine.JsonSerializeModule", "AssetPackages", "mscorlib"],
            AotMetadataConfig.AssemblyNames);
        var asList = Assert.IsAssignableFrom<IList<string>>(AotMetadataConfig.AssemblyNames);
        Assert.Throws<NotSupportedException>(() => asList[0] = "Changed");
    }

    [Fact]
    public void Approving_a_demand_to_install_is_refused_and_leaves_no_approval()
    {
        var error = Assert.Throws<InvalidOperationException>(() => PlayerPackageCompatibility.Approve(Records.DemandsInstall(null), Records.Package, Records.Version));
        Assert.Equal("必须安装新版客户端。", error.Message);
        Assert.Throws<InvalidOperationException>(() => PlayerPackageCompatibility.RequireApproval(Records.Package, Records.Version));
        var hash = Assert.Throws<InvalidOperationException>(() => PlayerPackageCompatibility.RequireAssemblyHash("HotUpdate", Records.HotUpdateImage));
        Assert.Equal("尚未完成兼容核验。", hash.Message);
    }

    [Fact]
    public void A_refused_record_leaves_the_earlier_approval_as_it_was()
    {
        PlayerPackageCompatibility.Approve(Records.Valid(), Records.Package, Records.Version);

        var refused = With(r => r.schemaVersion = 2);
        Assert.Throws<InvalidOperationException>(() => PlayerPackageCompatibility.Approve(refused, Records.Package, "2026-01-02-999999"));

        PlayerPackageCompatibility.RequireApproval(Records.Package, Records.Version);
        PlayerPackageCompatibility.RequireAssemblyHash("HotUpdate", Records.HotUpdateImage);
    }

    public static TheoryData<string?, string?> AnyArguments => new()
    {
        { null, null }, { "", "" }, { Records.Package, null }, { Records.Package, "" }, { Records.Package, Records.Version },
    };

    [Theory]
    [MemberData(nameof(AnyArguments))]
    public void RequireApproval_without_an_approval_fails_for_any_arguments(string? package, string? version)
    {
        var error = Assert.Throws<InvalidOperationException>(() => PlayerPackageCompatibility.RequireApproval(package, version));
        Assert.Equal(NotApproved, error.Message);
    }

    [Theory]
    [InlineData("OtherPackage", Records.Version)]
    [InlineData(Records.Package, "2026-01-02-123457")]
    [InlineData(Records.Package, "")]
    [InlineData(Records.Package, null)]
    [InlineData(null, Records.Version)]
    public void RequireApproval_fails_for_any_other_package_or_version(string? package, string? version)
    {
        PlayerPackageCompatibility.Approve(Records.Valid(), Records.Package, Records.Version);
        var error = Assert.Throws<InvalidOperationException>(() => PlayerPackageCompatibility.RequireApproval(package, version));
        Assert.Equal(NotApproved, error.Message);
        PlayerPackageCompatibility.RequireApproval(Records.Package, Records.Version);
    }

    [Fact]
    public void ClearApproval_withdraws_it()
    {
        PlayerPackageCompatibility.Approve(Records.Valid(), Records.Package, Records.Version);
        PlayerPackageCompatibility.ClearApproval();
        Assert.Throws<InvalidOperationException>(() => PlayerPackageCompatibility.RequireApproval(Records.Package, Records.Version));
    }

    [Fact]
    public void RequireAssemblyHash_compares_hot_update_with_its_digest_and_each_image_with_its_entry()
    {
        PlayerPackageCompatibility.Approve(Records.Valid(), Records.Package, Records.Version);

        PlayerPackageCompatibility.RequireAssemblyHash("HotUpdate", Records.HotUpdateImage);
        foreach (var name in AotMetadataConfig.AssemblyNames) PlayerPackageCompatibility.RequireAssemblyHash(name, Records.MetadataImage(name));

        // Another image's bytes under a name fail with that name.
        var swapped = Assert.Throws<InvalidOperationException>(() => PlayerPackageCompatibility.RequireAssemblyHash("System", Records.MetadataImage("System.Core")));
        Assert.Equal("System 与已批准底包兼容清单不一致。", swapped.Message);
        var hot = Assert.Throws<InvalidOperationException>(() => PlayerPackageCompatibility.RequireAssemblyHash("HotUpdate", Records.MetadataImage("System")));
        Assert.Equal("HotUpdate 与已批准底包兼容清单不一致。", hot.Message);
    }

    [Theory]
    [InlineData("Gameplay")]
    [InlineData("system")]
    [InlineData("")]
    public void RequireAssemblyHash_fails_for_a_name_the_record_does_not_cover(string name)
    {
        PlayerPackageCompatibility.Approve(Records.Valid(), Records.Package, Records.Version);
        var error = Assert.Throws<InvalidOperationException>(() => PlayerPackageCompatibility.RequireAssemblyHash(name, Records.HotUpdateImage));
        Assert.Equal(name + " 与已批准底包兼容清单不一致。", error.Message);
    }
}
