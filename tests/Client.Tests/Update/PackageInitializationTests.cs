using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Events;
using Xunit;

/// <summary>Content roots from the command line and platform, the initialisation options, and the unsupported modes.</summary>
public sealed class PackageInitializationTests
{
    private const string Default = "https://cdn.pombra.example/content3/PC/PombraNewTest";
    private const string A = "http://a.test/PC/PombraNewTest";
    private const string B = "http://b.test/PC/PombraNewTest";

    private static IReadOnlyList<string> FileUrls(string fileName = "f.bundle")
    {
        var host = (HostPlayModeParameters)FsmInitializePackage.CreateInitializeParameters(PlayMode.HostPlayMode, Records.Package);
        return host.CacheFileSystem!.RemoteAddresses!.GetRemoteUrls(fileName);
    }

    /// <summary>Arguments after the program (split at '|'), the addresses of a file, the address of a record.</summary>
    public static TheoryData<string, string, string> CommandLines => new()
    {
        { "", $"{Default}/f.bundle", $"{Default}/r.json" },
        { "-hostUrl=http://a.test", $"{A}/f.bundle|{Default}/f.bundle", $"{A}/r.json" },
        { "-fallbackHostUrl=http://b.test", $"{Default}/f.bundle|{B}/f.bundle", $"{Default}/r.json" },
        { "-hostUrl=http://a.test|-fallbackHostUrl=http://b.test", $"{A}/f.bundle|{B}/f.bundle", $"{A}/r.json" },
        { "-fallbackHostUrl=http://b.test|-hostUrl=http://a.test", $"{A}/f.bundle|{B}/f.bundle", $"{A}/r.json" },
        // Equal roots when letter case is ignored: one address, the main one.
        { "-hostUrl=http://A.test/|-fallbackHostUrl=http://a.TEST", "http://A.test/PC/PombraNewTest/f.bundle", "http://A.test/PC/PombraNewTest/r.json" },
        { "-hostUrl=https://cdn.pombra.example/content3", $"{Default}/f.bundle", $"{Default}/r.json" },
        // The prefix ignores letter case; without the "=" it does not match.
        { "-HOSTURL=http://a.test", $"{A}/f.bundle|{Default}/f.bundle", $"{A}/r.json" },
        { "-hostUrl|-hostUrlhttp://a.test|hostUrl=http://a.test", $"{Default}/f.bundle", $"{Default}/r.json" },
        // The first argument with a value that is not blank wins.
        { "-hostUrl=|-hostUrl=http://a.test|-hostUrl=http://c.test", $"{A}/f.bundle|{Default}/f.bundle", $"{A}/r.json" },
        { "-hostUrl=///|-hostUrl=   |-hostUrl=http://a.test", $"{A}/f.bundle|{Default}/f.bundle", $"{A}/r.json" },
        { "-hostUrl=   ", $"{Default}/f.bundle", $"{Default}/r.json" },
        // Every trailing "/" goes; anything else stays as written.
        { "-hostUrl=http://a.test///", $"{A}/f.bundle|{Default}/f.bundle", $"{A}/r.json" },
        { "-hostUrl=http://a.test/cdn/content3/", "http://a.test/cdn/content3/PC/PombraNewTest/f.bundle|" + $"{Default}/f.bundle", "http://a.test/cdn/content3/PC/PombraNewTest/r.json" },
        { "-hostUrl= http://a.test", $" {A}/f.bundle|{Default}/f.bundle", $" {A}/r.json" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void The_switches_give_the_addresses_of_files_and_records(string arguments, string fileUrls, string recordUrl)
    {
        var commandLine = new[] { "client" }.Concat(arguments.Split('|', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        using var client = new ClientHarness(commandLine: commandLine);
        Assert.Equal(fileUrls.Split('|'), FileUrls());
        Assert.Equal(recordUrl, FsmInitializePackage.GetCompatibilityUrl("r.json"));
    }

    [Theory]
    [InlineData("a b#1%.bundle", "a%20b%231%25.bundle")]
    [InlineData("名+v1.bundle", "%E5%90%8D%2Bv1.bundle")]
    [InlineData("plain_0123-x.bundle", "plain_0123-x.bundle")]
    public void A_file_name_is_escaped_as_one_path_segment_of_its_addresses(string fileName, string segment)
    {
        using var client = new ClientHarness(commandLine: ["client", "-hostUrl=http://a.test", "-fallbackHostUrl=http://b.test"]);
        Assert.Equal([$"{A}/{segment}", $"{B}/{segment}"], FileUrls(fileName));
        Assert.Equal($"{A}/{segment}", FsmInitializePackage.GetCompatibilityUrl(fileName));
    }

    [Fact]
    public void The_program_itself_is_one_of_the_arguments()
    {
        using var client = new ClientHarness(commandLine: ["-hostUrl=http://a.test"]);
        Assert.Equal($"{A}/r.json", FsmInitializePackage.GetCompatibilityUrl("r.json"));
    }

    [Theory]
    [InlineData(PlatformId.Android, "Android")]
    [InlineData(PlatformId.IPhonePlayer, "IPhone")]
    [InlineData(PlatformId.WebGLPlayer, "WebGL")]
    [InlineData(PlatformId.WindowsPlayer, "PC")]
    [InlineData(PlatformId.OSXPlayer, "PC")]
    [InlineData(PlatformId.LinuxPlayer, "PC")]
    [InlineData(PlatformId.WindowsEditor, "PC")]
    public void The_platform_segment_follows_the_platform(PlatformId platform, string segment)
    {
        using var client = new ClientHarness(platform, ["client", "-fallbackHostUrl=http://b.test/"]);
        Assert.Equal([$"https://cdn.pombra.example/content3/{segment}/PombraNewTest/f.bundle", $"http://b.test/{segment}/PombraNewTest/f.bundle"], FileUrls());
    }

    [Theory]
    [InlineData(4096, 4)]
    [InlineData(4097, 8)]
    [InlineData(1, 4)]
    [InlineData(0, 8)]
    [InlineData(-1, 8)]
    [InlineData(int.MaxValue, 8)]
    public void Bundle_loading_concurrency_follows_system_memory_in_every_play_mode(int memoryMb, int concurrency)
    {
        // The editor platform, so that editor simulation can build its options too.
        using var client = new ClientHarness(PlatformId.LinuxEditor);
        client.Engine.Host.SystemMemoryMb = memoryMb;
        foreach (var mode in new[] { PlayMode.EditorSimulateMode, PlayMode.OfflinePlayMode, PlayMode.HostPlayMode, PlayMode.WebPlayMode })
        {
            var parameters = FsmInitializePackage.CreateInitializeParameters(mode, Records.Package);
            Assert.Equal(mode, parameters.Mode);
            Assert.Equal(concurrency, parameters.BundleLoadingMaxConcurrency);
            Assert.False(parameters.AutoUnloadBundleWhenUnused);
        }
    }

    [Fact]
    public void Host_mode_copies_the_built_in_manifest_and_limits_the_downloads()
    {
        using var client = new ClientHarness();
        var host = (HostPlayModeParameters)FsmInitializePackage.CreateInitializeParameters(PlayMode.HostPlayMode, Records.Package);
        Assert.Equal(FileSystemKind.Builtin, host.BuiltinFileSystem!.Kind);
        Assert.True(host.BuiltinFileSystem.GetOption(FileSystemOptionNames.CopyBuiltinManifest, false));
        var cache = host.CacheFileSystem!;
        Assert.Equal(FileSystemKind.Cache, cache.Kind);
        Assert.Equal(16, cache.GetOption(FileSystemOptionNames.MaxConcurrentDownloads, 0));
        Assert.Equal(2, cache.GetOption(FileSystemOptionNames.MaxNewRequestsPerFrame, 0));
        Assert.Equal(30, cache.GetOption(FileSystemOptionNames.DownloadWatchdogSeconds, 0));

        var web = (WebPlayModeParameters)FsmInitializePackage.CreateInitializeParameters(PlayMode.WebPlayMode, Records.Package);
        Assert.Equal(FileSystemKind.WebServer, web.WebServerFileSystem!.Kind);
        Assert.Equal([$"{Default}/f.bundle"], web.WebNetworkFileSystem!.RemoteAddresses!.GetRemoteUrls("f.bundle"));
    }

    [Theory]
    [InlineData(0, "Unsupported asset play mode: None.")]
    [InlineData(5, "Unsupported asset play mode: CustomPlayMode.")]
    [InlineData(42, "Unsupported asset play mode: 42.")]
    [InlineData(-1, "Unsupported asset play mode: -1.")]
    public void An_unsupported_play_mode_is_not_supported(int mode, string message)
    {
        using var client = new ClientHarness();
        using var swedish = new CultureScope(CultureInfo.GetCultureInfo("sv-SE")); // its minus sign is "−"
        var error = Assert.Throws<NotSupportedException>(() => FsmInitializePackage.CreateInitializeParameters((PlayMode)mode, Records.Package));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Editor_simulation_outside_the_editor_is_not_supported()
    {
        using var client = new ClientHarness(PlatformId.LinuxPlayer);
        Assert.Throws<NotSupportedException>(() => FsmInitializePackage.CreateInitializeParameters(PlayMode.EditorSimulateMode, Records.Package));
    }

    [Fact]
    public void While_another_client_holds_the_cache_the_status_line_says_so_once_and_the_flow_goes_on_when_it_is_free()
    {
        using var client = new ClientHarness(commandLine: LaunchTestSupport.OfflineCommandLine);
        AssetPackages.Initialize();
        LaunchTestSupport.InstallRoutineHost();
        var seen = LaunchTestSupport.Record(typeof(PatchEventDefine.PatchStatesChange));
        // Another client's hold of the same cache folder: its lock file, open and unshared.
        var cache = Path.Combine(client.Engine.DataPath, "Packages", Records.Package);
        Directory.CreateDirectory(cache);
        var other = new FileStream(Path.Combine(cache, "cache.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        using var operation = new PatchOperation(Records.Package, PlayMode.HostPlayMode);

        operation.Start();
        client.Engine.Step(10);

        Assert.Equal("FsmInitializePackage", operation.Machine.CurrentNode);
        Assert.Equal(["初始化资源包！", FsmInitializePackage.WaitingForCacheTips], seen.Cast<PatchEventDefine.PatchStatesChange>().Select(m => m.Tips));
        other.Dispose();
        client.Engine.Step(2);
        Assert.Equal("FsmUpdatePackageVersion", operation.Machine.CurrentNode);
        var tips = seen.Cast<PatchEventDefine.PatchStatesChange>().Select(m => m.Tips).ToList();
        Assert.Single(tips, t => t == FsmInitializePackage.WaitingForCacheTips);
        Assert.Equal("正在检查客户端兼容性…", tips[^1]);
    }

    [Theory]
    [InlineData(PlayMode.None, "Unsupported asset play mode: None.")]
    [InlineData(PlayMode.CustomPlayMode, "Unsupported asset play mode: CustomPlayMode.")]
    public void The_flow_halts_in_the_first_node_on_an_unsupported_mode_with_the_package_created(PlayMode mode, string message)
    {
        using var client = new ClientHarness();
        AssetPackages.Initialize();
        LaunchTestSupport.InstallRoutineHost();
        var seen = LaunchTestSupport.Record(LaunchTestSupport.WindowMessageTypes);
        using var operation = new PatchOperation(Records.Package, mode);

        operation.Start();
        client.Engine.Step(3);
        operation.Update();

        Assert.Equal("FsmInitializePackage", operation.Machine.CurrentNode);
        Assert.False(operation.IsDone);
        Assert.NotNull(AssetPackages.TryGetPackage(Records.Package));
        var stage = Assert.IsType<PatchEventDefine.PatchStatesChange>(Assert.Single(seen));
        Assert.Equal("初始化资源包！", stage.Tips);
        Assert.Equal("NotSupportedException: " + message, Assert.Single(client.Engine.Messages(LogLevel.Error)));
    }
}
