/*
 * Checks how a package obtains a manifest version and what it refuses. A good version comes from
 * Content.Build; a bad one is written by Serve straight into the channel folder, past the builder.
 * Fault rules on the content server make addresses fail or hang, and its request log shows which
 * address was asked and whether the cache answered instead. Time-outs run on engine time, so tests
 * step whole seconds to use the limit up, and step frames of zero length when real network traffic
 * has to catch up.
 */
using System.Security.Cryptography;
using System.Text;
using ContentServer;
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>Loading a manifest version: cache, server with fallback, time-out, and refusal of bad manifests.</summary>
public sealed class ManifestTests : PackageTestBase
{
    /// <summary>
    /// A well-formed digest for the bundle entry in the bad manifests. It also serves as the wrong
    /// manifest digest in the "digest mismatch" row.
    /// </summary>
    private const string Sha = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// Publishes a manifest and its digest file as they stand. With no digest given, the true
    /// SHA-256 of the bytes is written, so the load gets past the digest check and reaches the rule
    /// under test.
    /// </summary>
    private void Serve(string version, string manifestJson, string? digest = null)
    {
        var bytes = Encoding.UTF8.GetBytes(manifestJson);
        File.WriteAllBytes(Path.Combine(Content.ChannelFolder, $"{Package}_{version}.manifest.json"), bytes);
        File.WriteAllText(Path.Combine(Content.ChannelFolder, $"{Package}_{version}.manifest.sha256"), digest ?? Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }

    /// <summary>
    /// The file name is serialised as JSON, so a backslash arrives as part of the name and does not
    /// break the syntax. Rows in BadManifests edit this text with Replace, so its exact spacing
    /// matters: a pattern that no longer matches would leave the manifest unchanged.
    /// </summary>
    private static string ManifestWithBundleFile(string file) =>
        $$"""{ "format": 1, "packageName": "DefaultPackage", "packageVersion": "bad", "bundles": [ { "name": "b", "file": {{System.Text.Json.JsonSerializer.Serialize(file)}}, "size": 1, "sha256": "{{Sha}}" } ], "assets": [] }""";

    [Fact]
    public void A_manifest_comes_from_the_server_once_and_from_the_cache_afterwards()
    {
        Content.Build("v1", ContentFixture.SampleContent);
        var package = StartHostWithManifest("v1");
        Assert.Equal("v1", package.ActiveVersion);
        Assert.True(package.CheckLocationValid("hello"));
        // Locations are case-sensitive.
        Assert.False(package.CheckLocationValid("Hello"));
        // One request for the digest file and one for the manifest.
        Assert.Equal(2, Content.Server.Requests.Count);

        // Cleared so that the log holds only what the restarted engine asks for.
        Content.Server.ClearRequests();
        Restart();
        Assert.Equal("v1", StartHostWithManifest("v1").ActiveVersion);
        Assert.Empty(Content.Server.Requests);
    }

    [Fact]
    public void The_fallback_address_serves_when_the_main_one_fails()
    {
        Content.Build("v1", ContentFixture.SampleContent);
        // The main address is the same server under another path, so a fault rule on that path can
        // break it while the real channel keeps working.
        var main = new Uri(Content.Server.BaseUrl, "broken/PC/PombraNewTest").ToString();
        Content.Server.Faults.Add(new FaultRule("/broken/*", FaultKind.Status, 503));
        var package = StartHostWithManifest("v1", HostParameters(new RemoteAddresses(main, Content.ChannelUrl)));

        Assert.Equal("v1", package.ActiveVersion);
        var paths = Content.Server.Requests.Select(r => r.Path).ToArray();
        Assert.StartsWith("/broken/", paths[0]);
        Assert.Contains(ContentFixture.PathOf("DefaultPackage_v1.manifest.json"), paths);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_fails_the_load()
    {
        Content.Build("v1", ContentFixture.SampleContent);
        Content.Server.Faults.Add(new FaultRule("*", FaultKind.Delay, 10_000));
        var package = StartHost();
        var load = package.LoadManifestAsync("v1", timeoutSeconds: 3);
        // Five frames of one engine second each pass the 3-second limit without waiting for the
        // server's delay.
        Harness.Step(5, 1f);

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("timed out after 3 seconds", load.Error);
        Assert.Equal("", package.ActiveVersion);
    }

    /// <summary>
    /// Starts with a slash, as request paths and fault patterns do; the slash is trimmed where the
    /// path is joined to the server's base address.
    /// </summary>
    private const string HungPath = "/hung/PC/PombraNewTest";

    /// <summary>Starts a 60-second load over two addresses: a main root that hangs on <paramref name="hung"/>, then the served channel.</summary>
    private (AssetPackage Package, UpdateManifestOperation Load, string Main) LoadBehindHungHost(string hung)
    {
        Content.Build("v1", ContentFixture.SampleContent);
        var main = new Uri(Content.Server.BaseUrl, HungPath.TrimStart('/')).ToString();
        Content.Server.Faults.Add(new FaultRule(hung, FaultKind.Delay, 600_000));
        var package = StartHost(HostParameters(new RemoteAddresses(main, Content.ChannelUrl)));
        // The load is returned with no frame stepped since it began, so the test controls all of
        // its 60 seconds.
        return (package, package.LoadManifestAsync("v1", timeoutSeconds: 60), main);
    }

    [Fact]
    public void A_hung_main_host_leaves_the_fallback_its_share_of_the_time_out()
    {
        var (package, load, _) = LoadBehindHungHost(HungPath + "/*");

        // Two addresses, 60 seconds: the main one has the first 30 (from the first tick, a second in).
        Harness.Step(30, 1f);
        // Frames of zero length give the real request time to reach the server without using up
        // the time-out.
        Pump(() => Content.Server.Requests.Count >= 1, delta: 0f);
        // Paths under /PC/ belong to the fallback, which must not be asked while the main address
        // still has time.
        Assert.DoesNotContain(Content.Server.Requests, r => r.Path.StartsWith("/PC/", StringComparison.Ordinal));
        // The 31st second ends the main address's share.
        Harness.Step(1, 1f);
        Pump(() => load.IsDone, delta: 0f);

        Assert.True(load.Status == OperationStatus.Succeed, load.Error);
        Assert.Equal("v1", package.ActiveVersion);
    }

    [Fact]
    public void A_time_out_on_every_address_names_each_address_and_what_it_did()
    {
        var (_, load, main) = LoadBehindHungHost("*");
        // One second more than the limit, as the load's clock starts with its first tick.
        Harness.Step(61, 1f);

        Assert.Equal(OperationStatus.Failed, load.Status);
        // The figures fit an even split of what is left. At the first tick 1 second has gone, so
        // the main address gets (60 - 1) / 2 = 29.5. That runs out at 30.5 and is noticed at
        // second 31, leaving 60 - 31 = 29 for the fallback. Both name the digest file, since it is
        // asked for before the manifest.
        Assert.Equal(
            "Failed to load manifest 'DefaultPackage_v1.manifest.json' of package 'DefaultPackage': timed out after 60 seconds ("
            + $"{main}/DefaultPackage_v1.manifest.sha256: no complete answer within 29.5 seconds; "
            + $"{Content.ChannelUrl}/DefaultPackage_v1.manifest.sha256: no complete answer within 29 seconds).", load.Error);
    }

    [Fact]
    public void A_missing_version_fails_with_the_file_name()
    {
        // Nothing was built, so the server has no such file and answers 404.
        var load = Await(StartHost().LoadManifestAsync("v9"));
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.StartsWith("Failed to load manifest 'DefaultPackage_v9.manifest.json' of package 'DefaultPackage':", load.Error);
        Assert.Contains("404", load.Error);
    }

    /// <summary>
    /// Case name, manifest text, digest (null for the right one) and part of the expected error.
    /// Apart from the mismatch row, the digest is correct, so the content itself must be refused.
    /// </summary>
    public static TheoryData<string, string, string?, string> BadManifests => new()
    {
        { "not JSON", "{ this is not json", null, "is not valid JSON" },
        { "parent path", ManifestWithBundleFile("../x.bundle"), null, "names an unsafe file name '../x.bundle'" },
        { "absolute path", ManifestWithBundleFile("/etc/passwd"), null, "names an unsafe file name '/etc/passwd'" },
        { "drive letter", ManifestWithBundleFile("C:evil.bundle"), null, "names an unsafe file name 'C:evil.bundle'" },
        { "sub folder", ManifestWithBundleFile("sub/x.bundle"), null, "names an unsafe file name 'sub/x.bundle'" },
        { "backslash", ManifestWithBundleFile("..\\x.bundle"), null, "names an unsafe file name" },
        { "digest mismatch", ManifestWithBundleFile("ok.bundle"), Sha, "does not match its digest" },
        { "other version", ManifestWithBundleFile("ok.bundle").Replace("\"bad\"", "\"v2\""), null, "is for package 'DefaultPackage' version 'v2'" },
        { "format 2", ManifestWithBundleFile("ok.bundle").Replace("\"format\": 1", "\"format\": 2"), null, "has format 2" },
        { "unknown kind", ManifestWithBundleFile("ok.bundle").Replace("\"assets\": []", "\"assets\": [ { \"location\": \"a\", \"kind\": \"Shader\", \"bundle\": \"b\", \"entry\": \"a\" } ]"), null, "unknown asset kind 'Shader'" },
        { "unknown bundle", ManifestWithBundleFile("ok.bundle").Replace("\"assets\": []", "\"assets\": [ { \"location\": \"a\", \"kind\": \"Text\", \"bundle\": \"zz\", \"entry\": \"a\" } ]"), null, "unknown bundle 'zz'" },
        { "bad digest text", ManifestWithBundleFile("ok.bundle").Replace(Sha, "XYZ"), null, "invalid SHA-256 'XYZ'" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_manifest_is_refused_and_nothing_is_written(string name, string json, string? digest, string error)
    {
        // The name only labels the case in the test results.
        _ = name;
        Serve("bad", json, digest);
        var package = StartHost();
        // Taken after the start, so files the engine makes by itself do not count as a change. The
        // cache lies under "Packages" and is checked separately.
        var outside = FilesUnder(Harness.DataPath).Where(f => !f.StartsWith("Packages", StringComparison.Ordinal)).ToArray();
        var load = Await(package.LoadManifestAsync("bad"));

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains(error, load.Error);
        Assert.Equal("", package.ActiveVersion);
        // FilesUnder gives an empty list for a missing folder, so this also holds if the folder
        // was never made.
        Assert.Empty(FilesUnder(Path.Combine(CacheRoot, "manifests")));
        Assert.Equal(outside, FilesUnder(Harness.DataPath).Where(f => !f.StartsWith("Packages", StringComparison.Ordinal)).ToArray());
        // The comparison above leaves out "Packages", so this place needs its own check:
        // "../x.bundle" taken from the package's cache folder would land here.
        Assert.False(File.Exists(Path.Combine(Harness.DataPath, "Packages", "x.bundle")));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("/abs")]
    [InlineData("a/b")]
    [InlineData("")]
    public void An_unsafe_version_is_refused_before_any_request(string version)
    {
        // The version becomes part of a file name and an address, so separators, parent paths and
        // empty text must be refused before either is used.
        var load = Await(StartHost().LoadManifestAsync(version));
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("is not a valid version", load.Error);
        Assert.Empty(Content.Server.Requests);
    }

    [Fact]
    public void A_tampered_cached_manifest_is_dropped_and_fetched_again()
    {
        Content.Build("v1", ContentFixture.SampleContent);
        StartHostWithManifest("v1");
        var cached = Path.Combine(CacheRoot, "manifests", "DefaultPackage_v1.manifest.json");
        // The changed text has the same length and is still valid JSON, so only the digest gives
        // it away. If it were used, "hello" would no longer be a valid location.
        File.WriteAllText(cached, File.ReadAllText(cached).Replace("hello", "hellx"));
        Content.Server.ClearRequests();
        Restart();

        var package = StartHostWithManifest("v1");
        Assert.True(package.CheckLocationValid("hello"));
        Assert.Contains(Content.Server.Requests, r => r.Path.EndsWith(".manifest.json", StringComparison.Ordinal));
        // Restart gave Harness a new log, so this warning comes from the second run.
        Assert.Contains(Harness.Messages(LogLevel.Warning), m => m.Contains("does not match its digest"));
    }
}
