using Engine;

namespace ContentBuilder;

/// <summary>What one run of the builder makes: the command line, checked.</summary>
public sealed record BuildOptions
{
    /// <summary>Platform segments of the content server's layout.</summary>
    public static readonly IReadOnlyList<string> PlatformSegments = ["Android", "IPhone", "WebGL", "PC"];

    public required string ContentFolder { get; init; }
    public required string OutputRoot { get; init; }
    public required string Version { get; init; }

    /// <summary>Platform segment of the server layout ("PC" unless given).</summary>
    public string PlatformSegment { get; init; } = "PC";

    /// <summary>Engine platform name of the client that will run this version.</summary>
    public string PlayerPlatform { get; init; } = nameof(PlatformId.LinuxPlayer);

    /// <summary>A built HotUpdate.dll to ship; null builds src/HotUpdate.</summary>
    public string? HotUpdateFile { get; init; }

    /// <summary>Makes the update pointer demand a new client (tests of the install road).</summary>
    public bool RequirePlayerUpdate { get; init; }

    /// <summary>The client-upgrade link the pointer offers (https only).</summary>
    public string? DownloadUrl { get; init; }

    public const string Usage =
        "usage: ContentBuilder --content <folder> --out <folder> --version <yyyy-MM-dd-HHmmss> " +
        "[--platform Android|IPhone|WebGL|PC] [--player-platform <engine platform name>] " +
        "[--hotupdate <HotUpdate.dll>] [--require-player-update] [--download-url <https url>]";

    /// <summary>Parses and checks the arguments; a mistake raises an <see cref="ArgumentException"/> naming it.</summary>
    public static BuildOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var requirePlayerUpdate = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--require-player-update":
                    requirePlayerUpdate = true;
                    break;
                case "--content" or "--out" or "--version" or "--platform" or "--player-platform" or "--hotupdate" or "--download-url":
                    if (i + 1 >= args.Count) throw new ArgumentException($"{arg} needs a value.");
                    if (!values.TryAdd(arg, args[++i])) throw new ArgumentException($"{arg} is given twice.");
                    break;
                default:
                    throw new ArgumentException($"Unknown argument '{arg}'.");
            }
        }

        string Required(string name) =>
            values.TryGetValue(name, out var v) && v.Length > 0 ? v : throw new ArgumentException($"{name} is required.");

        var options = new BuildOptions
        {
            ContentFolder = Path.GetFullPath(Required("--content")),
            OutputRoot = Path.GetFullPath(Required("--out")),
            Version = Required("--version"),
            PlatformSegment = values.GetValueOrDefault("--platform", "PC"),
            PlayerPlatform = values.GetValueOrDefault("--player-platform", nameof(PlatformId.LinuxPlayer)),
            HotUpdateFile = values.TryGetValue("--hotupdate", out var h) ? Path.GetFullPath(h) : null,
            RequirePlayerUpdate = requirePlayerUpdate,
            DownloadUrl = values.GetValueOrDefault("--download-url"),
        };
        options.Check();
        return options;
    }

    /// <summary>Refuses values the client would reject or that could not name a file safely.</summary>
    public void Check()
    {
        // The client's own rule, so the builder never publishes a version the client refuses.
        if (!PlayerPackageCompatibility.IsPackageVersion(Version))
            throw new ArgumentException($"--version '{Version}' must look like 2026-12-25-000001 (yyyy-MM-dd-HHmmss).");
        if (!PlatformSegments.Contains(PlatformSegment, StringComparer.Ordinal))
            throw new ArgumentException($"--platform '{PlatformSegment}' must be one of {string.Join(", ", PlatformSegments)}.");
        if (!Enum.GetNames<PlatformId>().Contains(PlayerPlatform, StringComparer.Ordinal))
            throw new ArgumentException($"--player-platform '{PlayerPlatform}' is not an engine platform name ({string.Join(", ", Enum.GetNames<PlatformId>())}).");
        if (DownloadUrl is not null && !PlayerPackageCompatibility.IsHttpsUrl(DownloadUrl))
            throw new ArgumentException($"--download-url '{DownloadUrl}' must be an https address.");
        if (DownloadUrl is not null && !RequirePlayerUpdate)
            throw new ArgumentException("--download-url only goes with --require-player-update.");
        if (!Directory.Exists(ContentFolder))
            throw new ArgumentException($"--content folder '{ContentFolder}' does not exist.");
        if (HotUpdateFile is not null && !File.Exists(HotUpdateFile))
            throw new ArgumentException($"--hotupdate file '{HotUpdateFile}' does not exist.");
    }

    /// <summary>The channel folder of this version: root/segment/PombraNewTest.</summary>
    public string ChannelFolder => Path.Combine(OutputRoot, PlatformSegment, ContentVersionBuilder.Channel);
}
