using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Events;
using TestSupport;
using Xunit;

/// <summary>
/// The update flow against the real content server on loopback: a served channel folder, a client engine whose
/// "-hostUrl=" and "-fallbackHostUrl=" both point at it, a routine host and a recorder of the window's messages.
/// </summary>
public abstract class UpdateFlowTestBase : IAsyncLifetime
{
    protected static readonly string PointerFile = PlayerPackageCompatibility.UpdateFileName(Records.Package);
    protected static readonly string ReleaseFile = PlayerPackageCompatibility.ReleaseFileName(Records.Package, Records.Version);

    private readonly List<ClientHarness> _clients = new();
    private ContentFixture? _content;
    private string[] _commandLine = [];

    /// <summary>The running client: the latest one started.</summary>
    internal ClientHarness Client => _clients[^1];
    internal ContentFixture Content => _content!;
    internal List<IEventMessage> Messages { get; } = new();

    /// <summary>
    /// Serves the content and starts the client in the constructor, not in an awaited set-up: only an engine
    /// made on the test's own flow of control is the one its static facades reach.
    /// </summary>
    protected UpdateFlowTestBase()
    {
        // Started on the thread pool, so the wait cannot hold up a continuation the start needs.
        _content = Task.Run(ContentFixture.StartAsync).GetAwaiter().GetResult();
        try
        {
            var root = Content.Server.BaseUrl.ToString().TrimEnd('/');
            // The same base twice: every file has one address, so nothing reaches for the production host.
            _commandLine = ["client", "-hostUrl=" + root, "-fallbackHostUrl=" + root];
            _clients.Add(new ClientHarness(commandLine: _commandLine));
            StartClient();
        }
        catch
        {
            foreach (var client in _clients) client.Dispose();
            // xunit does not dispose of a test whose constructor failed.
            Task.Run(() => _content.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            throw;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The latest first: each harness puts back the log sink of the one before it.
        for (var i = _clients.Count - 1; i >= 0; i--) _clients[i].Dispose();
        if (_content is not null) await _content.DisposeAsync();
    }

    /// <summary>
    /// Starts the client again on the same data folder and settings (or with the settings lost), as a new
    /// process would. The earlier engine is shut down first, as its process would end, and so gives up the
    /// cache; its harness is disposed of (and the shared data folder deleted) only at the end.
    /// </summary>
    protected void Restart(bool keepSettings = true)
    {
        var previous = Client;
        previous.Engine.Runtime.Shutdown();
        var settings = new MemorySettingsStore();
        if (keepSettings)
            foreach (var kv in previous.Engine.Settings.Saved) settings.Saved[kv.Key] = kv.Value;
        _clients.Add(new ClientHarness(commandLine: _commandLine, settings: settings, dataPath: previous.Engine.DataPath));
        StartClient();
    }

    /// <summary>What the start-up does before it creates the update operation.</summary>
    private void StartClient()
    {
        AssetPackages.Initialize();
        LaunchTestSupport.InstallRoutineHost();
        Messages.Clear();
        foreach (var t in LaunchTestSupport.WindowMessageTypes.Append(typeof(PatchEventDefine.WebFileDownloadFinish)))
            EventBus.AddListener(t, Messages.Add);
    }

    protected void Publish(string fileName, string text) => Publish(fileName, Encoding.UTF8.GetBytes(text));

    protected void Publish(string fileName, byte[] bytes) => File.WriteAllBytes(Path.Combine(Content.ChannelFolder, fileName), bytes);

    /// <summary>Publishes a pointer and a release record that agree, for the version.</summary>
    protected void PublishAgreeingRecords(string version = Records.Version)
    {
        Publish(PlayerPackageCompatibility.UpdateFileName(Records.Package), Records.Json(Records.Valid(version)));
        Publish(PlayerPackageCompatibility.ReleaseFileName(Records.Package, version), Records.Json(Records.Valid(version)));
    }

    /// <summary>
    /// Steps frames with no engine time passing until the condition holds: the network answers in wall time,
    /// and no engine time-out may fire while a test waits for it.
    /// </summary>
    protected void PumpUntil(Func<bool> condition, double wallSeconds = 20) => Client.Engine.Pump(condition, wallSeconds, delta: 0f, pauseMs: 0);

    /// <summary>
    /// Steps frames of 50 ms with a 5 ms pause each until the condition holds: for waits that the engine clock
    /// paces (the spacing of retries), with engine time running at most ten times as fast as the wall clock,
    /// far from the 30 seconds of the download watchdog while a local answer is on its way.
    /// </summary>
    protected void PumpWithEngineTime(Func<bool> condition, double wallSeconds = 20) => Client.Engine.Pump(condition, wallSeconds, delta: 0.05f, pauseMs: 5);

    /// <summary>Warning and error lines of the log, as "Level: text".</summary>
    protected IEnumerable<string> Problems => Client.Engine.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => $"{e.Level}: {e.Message}");

    protected IEnumerable<T> Sent<T>() => Messages.OfType<T>();

    /// <summary>The requests the server answered for one channel file, oldest first.</summary>
    protected IReadOnlyList<ContentServer.RequestRecord> RequestsFor(string fileName) =>
        Content.Server.Requests.Where(r => r.Path == ContentFixture.PathOf(fileName)).ToArray();
}
