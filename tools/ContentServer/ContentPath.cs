namespace ContentServer;

/// <summary>Maps a request path onto a file under the served folder, and never onto anything outside it.</summary>
internal static class ContentPath
{
    /// <summary>
    /// Gives the full path for a URL path (the root itself for "/", a directory for a trailing "/"; the
    /// caller serves files only), or null when the path is not a plain relative path under the root:
    /// parent or current segments, backslashes, control characters, encoded slashes and anything that
    /// would resolve outside the root are refused, whether or not such a file exists.
    /// </summary>
    public static string? Resolve(string root, string urlPath)
    {
        if (urlPath.Length == 0 || urlPath[0] != '/')
            return null;
        if (urlPath == "/")
            return root;
        // One trailing '/' names a directory, which the caller then answers with 404 (no listings).
        string relative = urlPath.EndsWith('/') ? urlPath[1..^1] : urlPath[1..];
        if (relative.Contains('\\') || relative.Contains("%2F", StringComparison.OrdinalIgnoreCase) || relative.Any(char.IsControl))
            return null;
        foreach (string segment in relative.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return null;
        }

        string full = Path.GetFullPath(Path.Combine(root, relative));
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }
}
