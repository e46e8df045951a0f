namespace ContentServer;

/// <summary>
/// One request as the server saw and answered it: method, URL path, query (with its '?', or empty),
/// the Range header as sent (null without one), the status code of the answer and the Cache-Control
/// header as sent (null without one), which tells whether a client asked caches on the way to stand
/// aside. It is logged when
/// the answer is decided, before any injected delay and before the first byte goes out, so a client
/// that has its answer finds the record already there. A request refused before it reached the file
/// lookup (a bad path) is logged too.
/// </summary>
public sealed record RequestRecord(string Method, string Path, string Query, string? Range, int StatusCode, string? CacheControl = null);
