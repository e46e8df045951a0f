using System.Net;

namespace Engine.Networking;

/// <summary>
/// The one HTTP client of the process. Time-outs are not the client's: callers measure them on the
/// engine's clock, so a test that steps frames decides when a request has waited too long.
/// </summary>
internal static class HttpTransport
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Recycle pooled connections so a changed DNS answer of a content host is picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        // A connection opened ahead for a host is used by its first request.
        ConnectCallback = PreparedConnection.ConnectAsync,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Checks that a text is an absolute http or https address.</summary>
    public static Uri ParseUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{url}' is not an http or https address.", nameof(url));
        return uri;
    }
}
