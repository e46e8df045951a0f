using System.Net;
using System.Net.Http.Headers;

namespace Engine.Networking;

/// <summary>
/// The one HTTP transport of the process: one client over one handler (<see cref="CreateHandler"/>), and the one
/// way a GET is sent and its body read, used by web requests, bundle downloads and the start-up warm-up alike.
/// Time-outs are not the transport's: every caller measures its time-out on the engine's real-time clock, once
/// per frame on the main thread, and cancels the transfer when it is up, so a test that steps frames decides
/// when a request has waited too long.
/// </summary>
internal static class HttpTransport
{
    /// <summary>Size of the pieces a body is read in.</summary>
    public const int ChunkSize = 16 * 1024;

    /// <summary>The client every request goes through; it lives once per process (see <see cref="ProcessWide.Http"/>).</summary>
    public static HttpClient Client => ProcessWide.Http;

    /// <summary>The handler settings of every connection the transport makes.</summary>
    public static SocketsHttpHandler CreateHandler() => new()
    {
        // Recycle pooled connections so a changed DNS answer of a content host is picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        // A connection opened ahead for a host is used by its first request.
        ConnectCallback = PreparedConnection.ConnectAsync,
    };

    /// <summary>A client over the handler, without a time-out of its own (see the class summary).</summary>
    public static HttpClient CreateClient(HttpMessageHandler handler) => new(handler) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Checks that a text is an absolute http or https address.</summary>
    public static Uri ParseUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{url}' is not an http or https address.", nameof(url));
        return uri;
    }

    /// <summary>Sends a GET and returns once the answer's headers are in; the body is read from the answer's stream.</summary>
    public static async Task<HttpResponseMessage> GetAsync(HttpClient client, Uri uri, Action<HttpRequestHeaders> headers, CancellationToken ct)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        headers(message.Headers);
        return await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
    }

    /// <summary>Reads a whole body into memory, telling <paramref name="received"/> each piece's length as it arrives.</summary>
    public static async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, Action<int> received, CancellationToken ct)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[ChunkSize];
        int n;
        while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            body.Write(buffer, 0, n);
            received(n);
        }
        return body.ToArray();
    }
}
