using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The verified index's file: {"files": {"name": {"size": n, "sha256": "…", "modified": ticks}}}, read as the
/// serializer would read it (missing members take their defaults, null entries are kept as null, unknown
/// members are ignored, a value of the wrong kind is a JsonException). Done with the document reader and
/// the writer: the index is read in the package's initialisation, on the start-up road, where the
/// serializer's first use costs several milliseconds more.
/// </summary>
internal static class VerifiedIndexJson
{
    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    public static Dictionary<string, VerifiedIndex.Entry?> Read(byte[] utf8)
    {
        using var document = JsonDocument.Parse(utf8);
        var root = document.RootElement;
        // A later duplicate name wins, as in the serializer's dictionary.
        var files = new Dictionary<string, VerifiedIndex.Entry?>(StringComparer.Ordinal);
        if (root.ValueKind == JsonValueKind.Null) return files;
        try
        {
            if (Member(Object(root), "files") is not { } list || list.ValueKind == JsonValueKind.Null) return files;
            foreach (var file in Object(list).EnumerateObject())
                files[file.Name] = file.Value.ValueKind == JsonValueKind.Null ? null : ReadEntry(file.Value);
        }
        catch (InvalidOperationException e)
        {
            // A name or text that is not valid UTF-16 (a lone surrogate escape).
            throw new JsonException(e.Message, e);
        }
        return files;
    }

    public static byte[] Write(IReadOnlyDictionary<string, VerifiedIndex.Entry> files)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, Indented))
        {
            w.WriteStartObject();
            w.WriteStartObject("files");
            foreach (var (name, e) in files)
            {
                w.WriteStartObject(name);
                w.WriteNumber("size", e.Size);
                if (e.Sha256 is null) w.WriteNull("sha256");
                else w.WriteString("sha256", e.Sha256);
                w.WriteNumber("modified", e.Modified);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static VerifiedIndex.Entry ReadEntry(JsonElement e)
    {
        Object(e);
        var sha = Member(e, "sha256") is { } s && s.ValueKind != JsonValueKind.Null
            ? s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new JsonException($"\"sha256\" is {s.ValueKind}, not a text.")
            : null!;
        return new VerifiedIndex.Entry(Long(e, "size"), sha, Long(e, "modified"));
    }

    private static long Long(JsonElement e, string name) => Member(e, name) switch
    {
        null => 0,
        { ValueKind: JsonValueKind.Number } n when n.TryGetInt64(out var v) => v,
        { } other => throw new JsonException($"\"{name}\" is not a whole number ({other.ValueKind})."),
    };

    private static JsonElement Object(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new JsonException($"Expected a JSON object, not {e.ValueKind}.");

    // The last of duplicate members wins, as when the serializer reads the file.
    private static JsonElement? Member(JsonElement e, string name)
    {
        JsonElement? found = null;
        foreach (var p in e.EnumerateObject())
            if (p.NameEquals(name)) found = p.Value;
        return found;
    }
}
