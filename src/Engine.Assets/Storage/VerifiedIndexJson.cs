using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The verified index's file: {"files": {"name": {"size": n, "sha256": "…", "modified": ticks}}, "builtin": {…}}, read as the
/// serializer would read it (missing members take their defaults, null entries are kept as null, unknown
/// members are ignored, a value of the wrong kind is a JsonException). Done with the document reader and
/// the writer: the index is read in the package's initialisation, on the start-up road, where the
/// serializer's first use costs several milliseconds more.
/// </summary>
internal static class VerifiedIndexJson
{
    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    /// <summary>The cache's files (member "files") and the shipped files (member "builtin", absent in older files).</summary>
    public static (Dictionary<string, VerifiedIndex.Entry?> Files, Dictionary<string, VerifiedIndex.Entry?> Shipped) Read(byte[] utf8)
    {
        using var document = JsonDocument.Parse(utf8);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return (Table(), Table());
        try
        {
            Object(root);
            return (ReadTable(root, "files"), ReadTable(root, ShippedMember));
        }
        catch (InvalidOperationException e)
        {
            // A name or text that is not valid UTF-16 (a lone surrogate escape).
            throw new JsonException(e.Message, e);
        }
    }

    private const string ShippedMember = "builtin";

    private static Dictionary<string, VerifiedIndex.Entry?> Table() => new(StringComparer.Ordinal);

    private static Dictionary<string, VerifiedIndex.Entry?> ReadTable(JsonElement root, string member)
    {
        // A later duplicate name wins, as in the serializer's dictionary.
        var files = Table();
        if (Member(root, member) is not { } list || list.ValueKind == JsonValueKind.Null) return files;
        foreach (var file in Object(list).EnumerateObject())
            files[file.Name] = file.Value.ValueKind == JsonValueKind.Null ? null : ReadEntry(file.Value);
        return files;
    }

    /// <summary>Writes both tables; "builtin" only when it holds a file, so an index without one reads as before.</summary>
    public static byte[] Write(IReadOnlyDictionary<string, VerifiedIndex.Entry> files, IReadOnlyDictionary<string, VerifiedIndex.Entry>? shipped = null)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, Indented))
        {
            w.WriteStartObject();
            WriteTable(w, "files", files);
            if (shipped is { Count: > 0 }) WriteTable(w, ShippedMember, shipped);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static void WriteTable(Utf8JsonWriter w, string member, IReadOnlyDictionary<string, VerifiedIndex.Entry> files)
    {
        w.WriteStartObject(member);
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
