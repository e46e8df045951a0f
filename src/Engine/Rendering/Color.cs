/*
 * Holds a colour as four floats and converts it to and from text and JSON. Hex text goes through
 * FromHex, which the JSON converter also uses for string tokens, so both routes accept the same
 * forms. Components are stored as given, with no clamping to 0..1.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>An RGBA colour with components from 0 to 1. Files write it as [r, g, b, a] or "#RRGGBB[AA]".</summary>
[JsonConverter(typeof(ColorJsonConverter))]
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // The leading # is optional. AllowHexSpecifier admits only hex digits, so signs and spaces
        // are refused.
        ArgumentNullException.ThrowIfNull(hex);
        var h = hex.StartsWith('#') ? hex[1..] : hex;
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{hex}' is not a colour (#RRGGBB or #RRGGBBAA).");
        // Six digits get an opaque alpha appended, so both lengths unpack alike: "#FF8000" becomes
        // FF8000FF, giving R 1, G 128/255 (about 0.502), B 0, A 1.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}

internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            // Rethrown as JsonException so that callers of the serializer, such as the material
            // reader, handle one exception type for any bad colour.
            try { return Color.FromHex(reader.GetString()!); }
            catch (FormatException e) { throw new JsonException(e.Message); }
        }
        // A JSON null turns into an empty array and so ends in the length error below.
        var v = JsonSerializer.Deserialize<float[]>(ref reader) ?? [];
        return v.Length switch
        {
            3 => new Color(v[0], v[1], v[2]),
            4 => new Color(v[0], v[1], v[2], v[3]),
            _ => throw new JsonException("a colour is [r, g, b], [r, g, b, a] or \"#RRGGBB[AA]\"."),
        };
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, new[] { value.R, value.G, value.B, value.A });
}
