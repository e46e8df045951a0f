using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Engine.Networking;

/// <summary>
/// A TCP connection to a content host opened ahead of the first request to it, which then finds its
/// connection made instead of waiting for the handshake and the hand-over of a new connection inside the
/// frame that waits for its answer. Nothing is sent on it until the HTTP client takes it for a request.
/// One per host and port, process-wide like the HTTP client whose connections it feeds (<see cref="HttpTransport"/>);
/// one left unused for too long is closed when the next is prepared.
/// </summary>
internal static class PreparedConnection
{
    /// <summary>An older one is not handed out: a host may close a connection that has asked nothing for a while.</summary>
    private static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(5);

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Prepared> Waiting = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts opening a connection to the host of an http or https address; anything else is ignored.</summary>
    public static void Prepare(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return;
        var key = Key(uri.IdnHost, uri.Port);
        Prepared[] stale;
        lock (Gate)
        {
            stale = [.. Waiting.Values.Where(p => p.IsStale)];
            foreach (var p in stale) Waiting.Remove(p.Key);
            if (!Waiting.ContainsKey(key))
            {
                var endpoint = new DnsEndPoint(uri.IdnHost, uri.Port);
                // Off the calling thread: a host name is looked up first.
                Waiting[key] = new Prepared(key, Stopwatch.GetTimestamp(), Task.Run(() => TryOpenAsync(endpoint)));
            }
        }
        foreach (var p in stale) p.Discard();
    }

    /// <summary>
    /// The HTTP client's connect: the prepared connection when it is to this endpoint, fresh and still open;
    /// otherwise a new one, made as the client makes its own.
    /// </summary>
    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var endpoint = context.DnsEndPoint;
        if (Take(endpoint) is { } prepared)
        {
            Socket? socket;
            try
            {
                socket = await prepared.Connect.WaitAsync(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                prepared.Discard();
                throw;
            }
            if (socket is not null && IsOpen(socket)) return new NetworkStream(socket, ownsSocket: true);
            socket?.Dispose();
        }
        var fresh = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await fresh.ConnectAsync(endpoint, ct).ConfigureAwait(false);
            return new NetworkStream(fresh, ownsSocket: true);
        }
        catch
        {
            fresh.Dispose();
            throw;
        }
    }

    private static Prepared? Take(DnsEndPoint endpoint)
    {
        Prepared? taken;
        lock (Gate)
        {
            if (!Waiting.Remove(Key(endpoint.Host, endpoint.Port), out taken)) return null;
        }
        if (!taken.IsStale) return taken;
        taken.Discard();
        return null;
    }

    private static string Key(string host, int port) => host + ":" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>A connection, or none when it cannot be made: the request that wants it then tries for itself and reports why.</summary>
    private static async Task<Socket?> TryOpenAsync(DnsEndPoint endpoint)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endpoint).ConfigureAwait(false);
            return socket;
        }
        catch (Exception)
        {
            // Only a head start is lost.
            socket.Dispose();
            return null;
        }
    }

    /// <summary>Connected and not closed by the host meanwhile (a closed connection polls readable with nothing to read).</summary>
    private static bool IsOpen(Socket socket)
    {
        try
        {
            return socket.Connected && !(socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    private sealed record Prepared(string Key, long MadeAt, Task<Socket?> Connect)
    {
        public bool IsStale => Stopwatch.GetElapsedTime(MadeAt) > MaxAge;

        /// <summary>Closes the connection once it is made; it was never used.</summary>
        public void Discard() => Connect.ContinueWith(static t => t.Result?.Dispose(), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
