using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// A running content server: serves the files under one folder on 127.0.0.1, with injectable faults
/// and a request log. Start it with <see cref="StartAsync"/>; dispose of it (or stop it) to free the port.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly RequestLog _log;
    private int _stopped;

    private ContentServerHost(WebApplication app, string contentRoot, FaultSet faults, RequestLog log, Uri baseUrl)
    {
        _app = app;
        _log = log;
        ContentRoot = contentRoot;
        Faults = faults;
        BaseUrl = baseUrl;
    }

    /// <summary>The served folder, as a full path.</summary>
    public string ContentRoot { get; }

    /// <summary>The bound address, e.g. "http://127.0.0.1:5123/", with the port actually in use.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The faults in force; change them at any time.</summary>
    public FaultSet Faults { get; }

    /// <summary>The requests answered so far, oldest first (a copy).</summary>
    public IReadOnlyList<RequestRecord> Requests => _log.Snapshot();

    /// <summary>Forgets the requests logged so far.</summary>
    public void ClearRequests() => _log.Clear();

    /// <summary>
    /// Starts serving <paramref name="contentRoot"/> on 127.0.0.1:<paramref name="port"/>; port 0 takes a free
    /// port, which <see cref="BaseUrl"/> then reports. Returns once the server accepts connections.
    /// </summary>
    public static async Task<ContentServerHost> StartAsync(string contentRoot, int port = 0, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"Content folder \"{root}\" does not exist.");

        var faults = new FaultSet();
        var log = new RequestLog();
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Listen(IPAddress.Loopback, port);
        });
        var serverLog = new ServerLog();
        builder.Logging.ClearProviders().SetMinimumLevel(LogLevel.Warning).AddProvider(serverLog);
        // The owner decides when to stop (tests by disposing, the command on a signal): no console hooks.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));

        WebApplication app = builder.Build();
        var handler = new ContentRequestHandler(root, faults, log, serverLog);
        app.Run(handler.HandleAsync);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            // E.g. the port is taken: release what the build set up before passing the failure on.
            await app.DisposeAsync();
            throw;
        }

        string bound = app.Urls.Single();
        var address = new Uri(bound);
        return new ContentServerHost(app, root, faults, log, new Uri($"http://127.0.0.1:{address.Port}/"));
    }

    /// <summary>Stops accepting requests, lets running ones end for up to two seconds, then frees the port.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>A host lifetime that neither waits for nor reacts to console signals.</summary>
    private sealed class OwnerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
