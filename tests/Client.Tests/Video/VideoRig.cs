using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Audio;
using Engine.UI;
using Engine.Video;
using TestSupport;
using Xunit;

/// <summary>
/// An authored video template (beside these tests) instantiated with test assets, and the
/// synthetic decoder behind its player: 32 fps clips stepped in frames of 1/32 s, so every
/// time in these tests is exact. Records when the player raised each event.
/// </summary>
internal sealed class VideoRig : IDisposable
{
    public const float Tick = 1f / 32f;
    private readonly string _templateFile;

    public VideoRig(string templateFile)
    {
        Client = new ClientHarness();
        _templateFile = Locate(templateFile);
        VideoSystem.Of(H.Runtime).DecoderFactory = request =>
        {
            var d = new SyntheticVideoDecoder(request);
            Decoders.Add(d);
            DecoderOpenedAt.Add(Now);
            OnDecoder?.Invoke(d, Decoders.Count - 1);
            return d;
        };
        Assets["opening-rt"] = new RenderTexture(16, 9, "opening-rt");
        Assets["map-rt"] = new RenderTexture(16, 9, "map-rt");
        foreach (var name in new[] { "intro-poster", "intro-end-poster", "loop-poster", "map-poster" })
            Assets[name] = new Texture(2, 2, null, name);
        Assets["intro-clip"] = new VideoClip("intro", 1, 32, 16, 9, audioTrackCount: 1);
        Assets["loop-clip"] = new VideoClip("loop", 1, 32, 16, 9);
        Assets["map-clip"] = new VideoClip("map", 1, 32, 16, 9);
    }

    public ClientHarness Client { get; }
    public EngineHarness H => Client.Engine;
    public Dictionary<string, EngineObject> Assets { get; } = new();
    public List<SyntheticVideoDecoder> Decoders { get; } = new();
    public List<double> DecoderOpenedAt { get; } = new();

    /// <summary>Called for each new decoder with its number (0 = the first opened).</summary>
    public Action<SyntheticVideoDecoder, int>? OnDecoder { get; set; }

    /// <summary>Real time of each player event, by name ("prepared", "started", "loop", "error").</summary>
    public Dictionary<string, List<double>> EventTimes { get; } = new();

    public SceneObject Root { get; private set; } = null!;
    public VideoPlayback Player { get; private set; } = null!;
    public RawImage Video { get; private set; } = null!;
    public RawImage Poster { get; private set; } = null!;
    public AudioSource? Audio { get; private set; }
    public RenderTexture Target => (RenderTexture)Assets[Root.Name == "Opening" ? "opening-rt" : "map-rt"];

    public static double Now => Clock.RealTimeSinceStartup;

    /// <summary>Instantiates the template after the edit (remove or change fields of the parsed file).</summary>
    public SceneObject Instantiate(Action<JsonNode>? edit = null)
    {
        var json = JsonNode.Parse(File.ReadAllText(_templateFile))!;
        edit?.Invoke(json);
        var data = TemplateParser.ParseTemplate(json.ToJsonString(), _templateFile);
        var template = new Template(Path.GetFileName(_templateFile), _templateFile, data, (name, _) => Assets.GetValueOrDefault(name));
        Root = template.Instantiate();
        Player = Root.Find("Player")!.GetComponent<VideoPlayback>()!;
        Video = Root.Find("Video")!.GetComponent<RawImage>()!;
        Poster = Root.Find("Poster")!.GetComponent<RawImage>()!;
        Audio = Root.Find("IntroAudio")?.GetComponent<AudioSource>();
        Player.Prepared += _ => Mark("prepared");
        Player.PlaybackStarted += _ => Mark("started");
        Player.LoopPointReached += _ => Mark("loop");
        Player.ErrorReceived += (_, _) => Mark("error");
        return Root;
    }

    /// <summary>The fields of the root's component (the player under test).</summary>
    public static JsonObject Fields(JsonNode root) => root["components"]![0]!["fields"]!.AsObject();

    /// <summary>The fields of the video playback component.</summary>
    public static JsonObject PlayerFields(JsonNode root) => root["children"]![0]!["components"]![0]!["fields"]!.AsObject();

    public double TimeOf(string name, int occurrence = 0) => EventTimes[name][occurrence];

    public void Step(int frames = 1) => H.Step(frames, Tick);

    /// <summary>Steps until the real-time clock reads the given time (a multiple of the frame time).</summary>
    public void StepTo(double time)
    {
        while (Now < time - 1e-9) Step();
        Assert.Equal(time, Now, 9);
    }

    public IEnumerable<string> Warnings => H.Messages(LogLevel.Warning);

    public IEnumerable<LogEntry> Errors => H.Log.Entries.Where(e => e.Level == LogLevel.Error);

    /// <summary>What the screen shows: "video=on|off poster=name@alpha|off".</summary>
    public string Look() =>
        $"video={(Video.Enabled ? "on" : "off")} poster={(Poster.Enabled ? $"{Poster.Texture?.Name}@{Poster.Alpha.ToString("0.00", CultureInfo.InvariantCulture)}" : "off")}";

    private void Mark(string name)
    {
        if (!EventTimes.TryGetValue(name, out var list)) EventTimes[name] = list = new List<double>();
        list.Add(Now);
    }

    private static string Locate(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Client.Tests", "Video", file);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"tests/Client.Tests/Video/{file} was not found above the test folder.");
    }

    public void Dispose()
    {
        Client.Dispose();
    }
}
