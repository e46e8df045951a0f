using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>What a finished launch must have logged and stored, read from a client run.</summary>
internal static class LaunchLog
{
    public const string HandOverLine = "Setting noamal package";
    public const string NothingToDownloadLine = "Not found any download files !";
    /// <summary>The size box for a download of these bundles, as the update window words it (at least 0.1M).</summary>
    public static string SizeBox(IEnumerable<Engine.Assets.BundleRecord> bundles)
    {
        var megabytes = Math.Max(0.1f, bundles.Sum(b => b.Size) / 1048576f);
        var shown = Math.Round((decimal)(double)megabytes, 1, MidpointRounding.AwayFromZero).ToString("f1", System.Globalization.CultureInfo.InvariantCulture);
        return "本次更新大小" + shown + "M,确认更新？";
    }
    public const string CompatibilityRetryBox = "无法确认安装包与更新内容是否兼容，请检查网络后重试。";
    public const string ServerBusyBox = "服务端正在更新中，请稍候再试 !";
    public const string DownloadFailedBox = "下载文件失败 : ";

    /// <summary>The nine metadata images in their configured order, then the assembly: the entry's ten steps.</summary>
    public static IReadOnlyList<string> EntrySteps =>
    [
        .. AotMetadataConfig.AssemblyNames.Select(n => $"LoadAotMetadata:{n}. mode:Superset ret:OK"),
        "HotUpdate assembly loaded: HotUpdate,",
    ];

    /// <summary>
    /// The hand-over, then exactly the ten entry steps in order, then the login scene's own line; no error but
    /// those expected, and the opening played (no fallback to its still poster).
    /// </summary>
    public static void AssertLaunched(ClientRun run, params string[] expectedErrors)
    {
        var lines = run.Lines;
        var handOver = IndexOf(lines, HandOverLine, run);
        var steps = lines.Select((l, i) => (l, i))
            .Where(x => x.l.Contains("LoadAotMetadata", StringComparison.Ordinal) || x.l.Contains("HotUpdate assembly loaded", StringComparison.Ordinal))
            .ToArray();
        Assert.True(steps.Length == EntrySteps.Count, $"Expected the ten entry steps, got {steps.Length}:\n{run.Output}");
        for (var i = 0; i < steps.Length; i++)
            Assert.True(steps[i].l.Contains(EntrySteps[i], StringComparison.Ordinal), $"Entry step {i + 1} should be \"{EntrySteps[i]}\", was \"{steps[i].l}\".");
        var login = IndexOf(lines, ClientRun.LoginLine, run);
        Assert.True(handOver < steps[0].i && steps[^1].i < login, $"Hand-over, entry steps and login are out of order:\n{run.Output}");
        if (ClientRun.Windowed) Assert.DoesNotContain("without a window", run.Output);
        Assert.DoesNotContain(lines, l => l.Contains("Opening video fallback", StringComparison.Ordinal));
        var errors = lines.Where(l => l.StartsWith("[ERROR]", StringComparison.Ordinal)
            && !expectedErrors.Any(e => l.Contains(e, StringComparison.Ordinal))).ToArray();
        Assert.True(errors.Length == 0, "Unexpected errors:\n" + string.Join("\n", errors));
    }

    /// <summary>The launchable version the client stored in its settings file.</summary>
    public static string? StoredLaunchableVersion(string dataPath)
    {
        var file = Path.Combine(dataPath, "settings.json");
        if (!File.Exists(file)) return null;
        var settings = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
        var key = "AssetPackage.LaunchableVersion." + PublishedContent.PlayerPlatform + ".base-20261119-1.DefaultPackage";
        return settings.GetValueOrDefault(key);
    }

    private static int IndexOf(IReadOnlyList<string> lines, string text, ClientRun run)
    {
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].Contains(text, StringComparison.Ordinal)) return i;
        Assert.Fail($"The client did not log \"{text}\":\n{run.Output}");
        return -1;
    }
}
