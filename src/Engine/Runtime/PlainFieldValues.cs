using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Field values of the commonest member types read straight from the file: numbers, flags, texts, vectors,
/// colours and enum names. The serializer's first use of a type builds its metadata and compiles code for it,
/// which costs the start-up frames several milliseconds on the main thread. A value of any other shape (a
/// number that does not fit, an array of the wrong length, an unknown name) is left to the serializer, which
/// then gives it the meaning and the error text it always had.
/// </summary>
internal static class PlainFieldValues
{
    public static bool TryRead(JsonElement value, Type type, out object? result)
    {
        result = null;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                if (type == typeof(float) && TryFloat(value, out var f)) result = f;
                else if (type == typeof(int) && value.TryGetInt32(out var i)) result = i;
                else if (type == typeof(double) && value.TryGetDouble(out var d) && double.IsFinite(d)) result = d;
                break;
            case JsonValueKind.True or JsonValueKind.False:
                if (type == typeof(bool)) result = value.GetBoolean();
                break;
            case JsonValueKind.String:
                if (type == typeof(string)) result = value.GetString();
                else if (type == typeof(Color) && IsHexColour(value.GetString()!)) result = Color.FromHex(value.GetString()!);
                else if (type.IsEnum && Enum.GetNames(type).Contains(value.GetString(), StringComparer.Ordinal))
                    result = Enum.Parse(type, value.GetString()!, ignoreCase: false);
                break;
            case JsonValueKind.Array:
                result = ReadVector(value, type);
                break;
        }
        return result is not null;
    }

    private static object? ReadVector(JsonElement value, Type type)
    {
        var n = value.GetArrayLength();
        Span<float> v = stackalloc float[4];
        if (n > 4) return null;
        for (var k = 0; k < n; k++)
            if (!TryFloat(value[k], out v[k])) return null;
        if (type == typeof(Vector2) && n == 2) return new Vector2(v[0], v[1]);
        if (type == typeof(Vector3) && n == 3) return new Vector3(v[0], v[1], v[2]);
        if (type == typeof(Quaternion) && n == 4) return new Quaternion(v[0], v[1], v[2], v[3]);
        if (type == typeof(Color) && n is 3 or 4) return new Color(v[0], v[1], v[2], n == 4 ? v[3] : 1f);
        return null;
    }

    private static bool TryFloat(JsonElement value, out float f)
    {
        f = 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out f) && float.IsFinite(f);
    }

    private static bool IsHexColour(string text)
    {
        var h = text.StartsWith('#') ? text.AsSpan(1) : text.AsSpan();
        return (h.Length == 6 || h.Length == 8) && uint.TryParse(h, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out _);
    }
}
