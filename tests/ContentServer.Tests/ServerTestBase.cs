using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace ContentServer.Tests;

/// <summary>
/// A small built-content folder (one record, one bundle, and a secret file beside the root that must
/// never be served), a server started on a free loopback port, and a client for it; one per test.
/// </summary>
public abstract class ServerTestBase : IAsyncLifetime
{
    protected const string JsonPath = "/PC/PombraNewTest/record.json";
    protected const string BundlePath = "/PC/PombraNewTest/data.bundle";
    protected const string SecretText = "not-for-clients";

    protected static readonly byte[] JsonBytes = Encoding.UTF8.GetBytes("{\"packageName\":\"DefaultPackage\",\"note\":\"兼容\"}");
    protected static readonly byte[] BundleBytes = Enumerable.Range(0, 4096).Select(i => (byte)(i * 31 + 7)).ToArray();

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "content-server-tests", Guid.NewGuid().ToString("N"));

    protected ContentServerHost Host { get; private set; } = null!;
    protected HttpClient Client { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };
    protected string Root => Path.Combine(_folder, "root");

    public async Task InitializeAsync()
    {
        string channel = Path.Combine(Root, "PC", "PombraNewTest");
        Directory.CreateDirectory(channel);
        await File.WriteAllBytesAsync(Path.Combine(channel, "record.json"), JsonBytes);
        await File.WriteAllBytesAsync(Path.Combine(channel, "data.bundle"), BundleBytes);
        await File.WriteAllTextAsync(Path.Combine(_folder, "secret.txt"), SecretText);
        Host = await ContentServerHost.StartAsync(Root);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    protected Uri Url(string path) => new(Host.BaseUrl, path.TrimStart('/'));

    protected Task<HttpResponseMessage> GetAsync(string path, string? range = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Url(path));
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);
        return Client.SendAsync(request);
    }

    /// <summary>Reads a body as it streams in, returning what arrived and the failure that ended it, if any.</summary>
    protected async Task<(byte[] Body, Exception? Failure)> ReadStreamingAsync(string path, string? range = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Url(path));
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);
        using HttpResponseMessage response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        var received = new MemoryStream();
        try
        {
            await using Stream body = await response.Content.ReadAsStreamAsync();
            await body.CopyToAsync(received);
            return (received.ToArray(), null);
        }
        catch (Exception error) when (error is IOException or HttpRequestException)
        {
            return (received.ToArray(), error);
        }
    }

    /// <summary>
    /// Sends a request line exactly as written, which HttpClient would not do (it folds "..").
    /// Returns the status code and the whole raw answer.
    /// </summary>
    protected async Task<(int Status, string Answer)> SendRawAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Host.BaseUrl.Host, Host.BaseUrl.Port);
        await using NetworkStream stream = tcp.GetStream();
        byte[] request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string answer = await reader.ReadToEndAsync();
        return (int.Parse(answer.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), answer);
    }

    protected static string Sha256(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));
}
