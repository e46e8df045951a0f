/*
 * Holds a tilemap cell's coordinates as a value, so positions with equal X, Y and Z compare equal,
 * and gives JsonSerializer the converter it uses for the type.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Tilemaps;

/// <summary>The integer coordinates of one tilemap cell. Files write it as [x, y] or [x, y, z].</summary>
[JsonConverter(typeof(CellPositionJsonConverter))]
public readonly record struct CellPosition(int X, int Y, int Z = 0)
{
    public override string ToString() => $"({X}, {Y}, {Z})";
}

internal sealed class CellPositionJsonConverter : JsonConverter<CellPosition>
{
    public override CellPosition Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // A null array becomes empty and meets the length error; [4, 7] gives Z 0, and [1.5, 2]
        // already fails here as not whole.
        var v = JsonSerializer.Deserialize<int[]>(ref reader) ?? [];
        return v.Length switch
        {
            2 => new CellPosition(v[0], v[1]),
            3 => new CellPosition(v[0], v[1], v[2]),
            _ => throw new JsonException("a cell position is [x, y] or [x, y, z] (whole numbers)."),
        };
    }

    /// <summary>
    /// Z is written even when it is 0, so [4, 7] comes back out as [4, 7, 0].
    /// </summary>
    public override void Write(Utf8JsonWriter writer, CellPosition value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z });
}
