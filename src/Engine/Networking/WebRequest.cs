using System.Net.Http.Headers;
using System.Text;

namespace Engine.Networking;

/// <summary>
/// One HTTP GET. The transfer runs off the main thread; its visible state (<see cref="IsDone"/>,
/// <see cref="DownloadedBytes"/>, <see cref="Result"/> …) changes only in the engine's per-frame poll,
/// or at once on <see cref="Abort"/>. The time-out is measured on the engine's real-time clock.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly List<(string Name, string Value)> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private WebRequestOperation? _operation;
    private double _sentAt;
    private bool _disposed;

    // Written by the transfer thread; published to the main thread by the poll.
    private long _received;
    private int _finished;
    private int _status;
    private string? _contentType;
    private byte[]? _body;
    private string? _failure;

    static WebRequest() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    private WebRequest(Uri uri) => Uri = uri;

    /// <summary>A GET request for an absolute http or https address (not sent yet).</summary>
    public static WebRequest Get(string url) => new(HttpTransport.ParseUrl(url));

    /// <summary>
    /// Starts opening a connection to the host of an address, off the calling thread, for the first request
    /// to that host to use. An address that is not absolute http or https is ignored: the request reports it.
    /// </summary>
    public static void PrepareConnection(string url) => PreparedConnection.Prepare(url);

    public Uri Uri { get; }
    public string Url => Uri.OriginalString;

    /// <summary>Seconds the request may take in all; 0 waits for ever.</summary>
    public int TimeoutSeconds { get; set; }

    public bool IsDone { get; private set; }

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The answer's status code; 0 before an answer.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The whole body once the request is done with an answer; null before.</summary>
    public byte[]? Data { get; private set; }

    public string? ContentType { get; private set; }

    /// <summary>
    /// The body as text in the character set the content type names (UTF-8 when it names none), a leading
    /// byte-order mark dropped. An unknown character set raises an InvalidDataException.
    /// </summary>
    public string? Text
    {
        get
        {
            if (Data is null) return null;
            var text = ResolveEncoding(ContentType).GetString(Data);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
    }

    /// <summary>Adds a request header; only before the request is sent.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_operation is not null) throw new InvalidOperationException("Headers must be set before the request is sent.");
        _headers.Add((name, value));
    }

    /// <summary>Sends the request; it is polled once per frame by the running engine.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("A web request can be sent only once.");
        if (TimeoutSeconds < 0) throw new InvalidOperationException("TimeoutSeconds must not be negative.");
        var poller = WebRequestPoller.For(EngineRuntime.RequireCurrent());
        _operation = new WebRequestOperation(this);
        _sentAt = poller.Now;
        poller.Track(this);
        _ = Task.Run(() => TransferAsync(_cancel.Token));
        return _operation;
    }

    /// <summary>Cancels the request: it is done at once with a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone) return;
        Cancel();
        Fail(WebRequestResult.ConnectionError, "Request aborted");
    }

    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
        // Sent, the transfer disposes the source when it ends.
        if (_operation is null) _cancel.Dispose();
    }

    /// <summary>Publishes the transfer's state; true once the request is done.</summary>
    internal bool Poll(double now)
    {
        if (IsDone) return true;
        DownloadedBytes = Interlocked.Read(ref _received);
        if (Volatile.Read(ref _finished) == 1)
        {
            ResponseCode = _status;
            ContentType = _contentType;
            if (_failure is not null) Fail(WebRequestResult.ConnectionError, _failure);
            else if (_status is < 200 or > 299)
            {
                Data = _body;
                Fail(WebRequestResult.ProtocolError, $"HTTP/1.1 {_status} {ReasonOf(_status)}");
            }
            else
            {
                Data = _body;
                Result = WebRequestResult.Success;
                IsDone = true;
            }
            return true;
        }
        if (TimeoutSeconds > 0 && now - _sentAt >= TimeoutSeconds)
        {
            Cancel();
            Fail(WebRequestResult.ConnectionError, $"Request timeout: no complete answer within {TimeoutSeconds} seconds");
            return true;
        }
        return false;
    }

    private async Task TransferAsync(CancellationToken ct)
    {
        try
        {
            using var response = await HttpTransport.GetAsync(HttpTransport.Client, Uri, AddHeaders, ct).ConfigureAwait(false);
            _status = (int)response.StatusCode;
            _contentType = response.Content.Headers.ContentType?.ToString();
            _body = await HttpTransport.ReadBodyAsync(response, n => Interlocked.Add(ref _received, n), ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            _failure = "Request aborted";
        }
        catch (Exception e)
        {
            // Whatever the HTTP layer throws (a refused address included) ends the request as a failure,
            // so no caller waits for an answer that never comes.
            _failure = e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        finally
        {
            Volatile.Write(ref _finished, 1);
            // A later abort finds the source disposed and has nothing left to stop.
            _cancel.Dispose();
        }
    }

    private void AddHeaders(HttpRequestHeaders headers)
    {
        foreach (var (name, value) in _headers) headers.TryAddWithoutValidation(name, value);
    }

    private void Cancel()
    {
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    private void Fail(WebRequestResult result, string error)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }

    private static string ReasonOf(int status) =>
        Enum.IsDefined(typeof(System.Net.HttpStatusCode), status) ? SplitWords(((System.Net.HttpStatusCode)status).ToString()) : "";

    private static string SplitWords(string name) => string.Concat(name.Select((c, i) => i > 0 && char.IsUpper(c) ? " " + c : c.ToString()));

    private static Encoding ResolveEncoding(string? contentType)
    {
        if (contentType is null || !MediaTypeHeaderValue.TryParse(contentType, out var media) || string.IsNullOrEmpty(media.CharSet)) return new UTF8Encoding(false);
        try
        {
            return Encoding.GetEncoding(media.CharSet.Trim('"'));
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"Unknown character set '{media.CharSet}' in content type '{contentType}'.", e);
        }
    }
}
