/*
 * Runs one complete HTTP exchange inside the process, so that the first-use costs of sockets,
 * HttpClient, header parsing and text decoding are paid before a real transfer. Http opens a
 * listener, starts Answer to wait on it, then sends the request through Get and blocks until both
 * tasks are done. One cancellation token limits both sides. What Get reads is thrown away, because
 * running the code is the purpose.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace ClientApp;

internal static partial class Warmup
{
    /// <summary>
    /// Has 64 characters, the length of a SHA-256 digest in hex, as the sha256 fields need.
    /// </summary>
    private const string SampleDigest = "0000000000000000000000000000000000000000000000000000000000000000";

    private const string SampleRecord = $$"""
        { "schemaVersion": 1, "packageName": "WarmUp", "packageVersion": "2000-01-01-000000", "platform": "WarmUp",
          "basePackageId": "warm-up", "aotFingerprint": "{{SampleDigest}}", "hotUpdateSha256": "{{SampleDigest}}",
          "aotMetadata": [ { "name": "warm-up", "sha256": "{{SampleDigest}}" } ], "requirePlayerUpdate": false, "downloadUrl": "" }
        """;

    /// <summary>
    /// The asset's "bundle" must repeat the "name" of an entry in "bundles" for the manifest to be
    /// consistent.
    /// </summary>
    private const string SampleManifest = $$"""
        { "format": 1, "packageName": "WarmUp", "packageVersion": "2000-01-01-000000",
          "bundles": [ { "name": "warm-up", "file": "warm-up.bundle", "size": 1, "sha256": "{{SampleDigest}}" } ],
          "assets": [ { "location": "warm-up", "kind": "Text", "bundle": "warm-up", "entry": "warm-up.json" } ] }
        """;

    /// <summary>
    /// One GET the way the engine's transfers make it (handler settings, header, streamed body), answered by a
    /// loopback listener of this process that accepts this one connection only. The content server is asked
    /// nothing: its records are fetched when the update flow asks for them.
    /// </summary>
    private static void Http()
    {
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint once
        // the listener has started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1);
        try
        {
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // Started but not awaited: it has to be accepting while the request below is sent,
            // since each side waits for the other.
            var answer = Answer(listener, cancel.Token);
            // Keep these settings in step with the engine's own transfers, or the exchange
            // exercises a different path. The client's timeout is infinite because the token's ten
            // seconds already end a stalled exchange.
            using var client = new HttpClient(new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                AutomaticDecompression = DecompressionMethods.None,
                AllowAutoRedirect = true,
                ConnectTimeout = TimeSpan.FromSeconds(10),
            })
            { Timeout = Timeout.InfiniteTimeSpan };
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            using var message = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{port}/warm-up.json?t={DateTime.UtcNow.Ticks}");
            message.Headers.TryAddWithoutValidation("Cache-Control", "no-cache");
            Get(client, message, cancel.Token).GetAwaiter().GetResult();
            // Waits for the answering side before the listener is stopped, and rethrows any error
            // it met.
            answer.GetAwaiter().GetResult();
        }
        finally
        {
            listener.Stop();
        }
    }

    private static async Task Get(HttpClient client, HttpRequestMessage message, CancellationToken ct)
    {
        // Returns as soon as the headers are in, so the body is read through the stream below
        // rather than buffered by SendAsync.
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        var contentType = response.Content.Headers.ContentType?.ToString();
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0) body.Write(buffer, 0, n);
        // The parsed charset and the decoded text are discarded; the calls are made for their
        // first-use cost.
        if (contentType is not null && MediaTypeHeaderValue.TryParse(contentType, out var media)) _ = media.CharSet;
        new UTF8Encoding(false).GetString(body.ToArray());
    }

    private static async Task Answer(TcpListener listener, CancellationToken ct)
    {
        using var connection = await listener.AcceptTcpClientAsync(ct).ConfigureAwait(false);
        var stream = connection.GetStream();
        var request = new byte[4096];
        var read = 0;
        // The request ends with an empty line; nothing in it matters.
        while (read < request.Length && !Encoding.ASCII.GetString(request, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            // Appends after the bytes already held, and the loop searches the whole buffer again,
            // so an end marker split over two reads is still found. Reading also stops at 4096
            // bytes or when the peer closes.
            var n = await stream.ReadAsync(request.AsMemory(read), ct).ConfigureAwait(false);
            if (n == 0) break;
            read += n;
        }
        var body = Encoding.UTF8.GetBytes(SampleRecord);
        // Content-Length counts the encoded bytes, not characters. "Connection: close" fits a
        // listener that accepts a single connection.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, ct).ConfigureAwait(false);
        await stream.WriteAsync(body, ct).ConfigureAwait(false);
    }
}
