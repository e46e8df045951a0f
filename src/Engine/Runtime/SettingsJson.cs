using System.Text.Json;

namespace Engine;

/// <summary>
/// The settings file's JSON, one object of text values, read and written as the serializer would for a
/// string dictionary (values may be null; a later duplicate key wins; anything else is a JsonException).
/// Done with the document reader and the writer because the settings are read before the first frame, where
/// the reflection serializer's first use alone costs tens of milliseconds.
/// </summary>
internal static class SettingsJson
{
    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    /// <summary>The values of a settings text; null for the JSON literal null.</summary>
    public static Dictionary<string, string>? Read(string text)
    {
        using var document = JsonDocument.Parse(text);
        return Read(document.RootElement);
    }

    /// <summary>The values of a settings file's bytes (UTF-8); null for the JSON literal null.</summary>
    public static Dictionary<string, string>? Read(byte[] utf8)
    {
        using var document = JsonDocument.Parse(utf8);
        return Read(document.RootElement);
    }

    public static byte[] Write(IReadOnlyDictionary<string, string> values)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, Indented))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                if (value is null) writer.WriteNull(key);
                else writer.WriteString(key, value);
            }
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static Dictionary<string, string>? Read(JsonElement root)
    {
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"The settings must be a JSON object, not {root.ValueKind}.");
        var values = new Dictionary<string, string>();
        try
        {
            foreach (var p in root.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Null => null!,
                    _ => throw new JsonException($"The setting '{p.Name}' is {p.Value.ValueKind}, not a text."),
                };
            }
        }
        catch (InvalidOperationException e)
        {
            // A name or text that is not valid UTF-16 (a lone surrogate escape).
            throw new JsonException(e.Message, e);
        }
        return values;
    }
}
