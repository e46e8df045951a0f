using System.Globalization;

namespace ContentServer;

/// <summary>How a Range header applies to a body of known length.</summary>
internal enum RangeOutcome
{
    /// <summary>No usable single byte range: serve the whole body with 200.</summary>
    Whole,

    /// <summary>One satisfiable range: serve it with 206.</summary>
    Partial,

    /// <summary>A well-formed range that starts past the end: 416.</summary>
    Unsatisfiable,
}

/// <summary>A single "bytes=" range, resolved against the body length.</summary>
internal readonly record struct ByteRange(RangeOutcome Outcome, long Start, long Length)
{
    /// <summary>
    /// Reads "bytes=a-b", "bytes=a-" or "bytes=-n". A header that is malformed, of another unit or
    /// lists several ranges is ignored (the whole body is served), which HTTP allows a server to do.
    /// </summary>
    public static ByteRange Parse(string? header, long length)
    {
        var whole = new ByteRange(RangeOutcome.Whole, 0, length);
        if (string.IsNullOrWhiteSpace(header))
            return whole;
        string text = header.Trim();
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || text.Contains(','))
            return whole;
        string spec = text["bytes=".Length..].Trim();
        int dash = spec.IndexOf('-');
        if (dash < 0)
            return whole;
        string first = spec[..dash].Trim(), last = spec[(dash + 1)..].Trim();

        if (first.Length == 0)
        {
            // Suffix form: the last n bytes.
            if (!TryReadNumber(last, out long suffix))
                return whole;
            if (suffix == 0 || length == 0)
                return new ByteRange(RangeOutcome.Unsatisfiable, 0, 0);
            long take = Math.Min(suffix, length);
            return new ByteRange(RangeOutcome.Partial, length - take, take);
        }

        if (!TryReadNumber(first, out long start))
            return whole;
        long end = length - 1;
        if (last.Length > 0)
        {
            if (!TryReadNumber(last, out long lastByte) || lastByte < start)
                return whole;
            end = Math.Min(lastByte, length - 1);
        }
        if (start >= length)
            return new ByteRange(RangeOutcome.Unsatisfiable, 0, 0);
        return new ByteRange(RangeOutcome.Partial, start, end - start + 1);
    }

    private static bool TryReadNumber(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
