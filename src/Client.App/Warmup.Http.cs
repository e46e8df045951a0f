using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Engine.Networking;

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

    /// <summary>The answer both exercises read, shaped as a content server's: a small JSON body on a connection kept open.</summary>
    private static byte[] SampleAnswer()
    {
        var body = Encoding.UTF8.GetBytes(SampleRecord);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nContent-Type: application/json; charset=utf-8\r\n"
            + $"Date: {DateTime.UtcNow:R}\r\nAccept-Ranges: bytes\r\n\r\n");
        return [.. head, .. body];
    }

    /// <summary>
    /// One GET the way the engine's transfers make it (handler settings, header, streamed body), answered from
    /// memory: the handler's connection is a stream that hands back a canned answer. The sockets underneath
    /// are exercised by <see cref="Sockets"/> on a thread of their own at the same time, since the first
    /// request of a process compiles far more than a frame's worth of code and the compatibility check sends
    /// its first request a few frames after start. The content server is asked nothing: its records are
    /// fetched when the update flow asks for them.
    /// </summary>
    private static void Http()
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // The transport's own handler, its connections made in memory.
        var handler = HttpTransport.CreateHandler();
        handler.ConnectCallback = (_, _) => ValueTask.FromResult<Stream>(new CannedExchange(SampleAnswer()));
        using var client = HttpTransport.CreateClient(handler);
        var uri = HttpTransport.ParseUrl(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:9/warm-up.json?t={DateTime.UtcNow.Ticks}"));
        Get(client, uri, cancel.Token).GetAwaiter().GetResult();
    }

    /// <summary>A loopback connection of this process, made as the HTTP handler makes its own, written to and read from.</summary>
    private static void Sockets()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.ConnectAsync(new DnsEndPoint(IPAddress.Loopback.ToString(), port), cancel.Token).AsTask().GetAwaiter().GetResult();
        using (var accepted = listener.Accept()) accepted.Send(SampleAnswer());
        using var stream = new NetworkStream(socket, ownsSocket: false);
        stream.WriteAsync("GET / HTTP/1.1\r\n\r\n"u8.ToArray(), cancel.Token).AsTask().GetAwaiter().GetResult();
        var buffer = new byte[16 * 1024];
        while (stream.ReadAsync(buffer, cancel.Token).AsTask().GetAwaiter().GetResult() > 0) { }
    }

    /// <summary>The transport's GET and body read, as a web request makes them, and the reading of its text.</summary>
    private static async Task Get(HttpClient client, Uri uri, CancellationToken ct)
    {
        using var response = await HttpTransport.GetAsync(client, uri, h => h.TryAddWithoutValidation("Cache-Control", "no-cache"), ct).ConfigureAwait(false);
        var contentType = response.Content.Headers.ContentType?.ToString();
        var body = await HttpTransport.ReadBodyAsync(response, _ => { }, ct).ConfigureAwait(false);
        if (contentType is not null && MediaTypeHeaderValue.TryParse(contentType, out var media)) _ = media.CharSet;
        new UTF8Encoding(false).GetString(body);
    }

    /// <summary>A connection in memory: what is written to it is dropped, reading gives the answer and then the end.</summary>
    private sealed class CannedExchange(byte[] answer) : Stream
    {
        private int _read;

        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = Math.Min(buffer.Length, answer.Length - _read);
            answer.AsSpan(_read, n).CopyTo(buffer);
            _read += n;
            return n;
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Later, as a socket's answer comes: the code that waits for a read is compiled here too, not in
            // the frame that waits for the first record (about 2 ms of it on a busy machine).
            await Task.Yield();
            return Read(buffer.Span);
        }
        public override void Write(byte[] buffer, int offset, int count) { }
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
