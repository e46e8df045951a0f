/*
 * Compares PlainFieldValues.TryRead with the JSON serializer, value by value. Each row gives JSON
 * text, a target type and whether the plain reader should take it; a taken value must equal what
 * the serializer yields under FieldSetter.Json.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Tests;

/// <summary>The file's plain values read without the serializer must mean what the serializer made of them.</summary>
public sealed class PlainFieldValuesTests
{
    /// <summary>
    /// False rows mark the limits of the plain reader: 1e40 exceeds a float, 3000000000 exceeds an
    /// int, a Vector2 needs exactly two numbers, and enum names must match in case.
    /// </summary>
    public static TheoryData<string, Type, bool> Values => new()
    {
        { "2.5", typeof(float), true },
        { "-0", typeof(float), true },
        { "1e40", typeof(float), false },
        { "7", typeof(int), true },
        { "7.5", typeof(int), false },
        { "3000000000", typeof(int), false },
        { "0.1", typeof(double), true },
        { "true", typeof(bool), true },
        { "\"进度\"", typeof(string), true },
        { "5", typeof(string), false },
        { "[4, 5]", typeof(Vector2), true },
        { "[4, 5, 6]", typeof(Vector2), false },
        { "[1, 2, 3]", typeof(Vector3), true },
        { "[1, \"2\", 3]", typeof(Vector3), false },
        { "[0, 0, 0, 1]", typeof(Quaternion), true },
        { "\"#FF000080\"", typeof(Color), true },
        { "\"3FB6FF\"", typeof(Color), true },
        { "\"#12\"", typeof(Color), false },
        { "\" FFFFF\"", typeof(Color), false },
        { "[0, 1, 0]", typeof(Color), true },
        { "[0, 1, 0, 0.5]", typeof(Color), true },
        { "[0, 1]", typeof(Color), false },
        { "\"Angry\"", typeof(Mood), true },
        { "\"angry\"", typeof(Mood), false },
        { "1", typeof(Mood), false },
        { "[1, 2]", typeof(float[]), false },
        { "2", typeof(float?), false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_read_plainly_equals_the_serializers_and_any_other_is_left_to_it(string json, Type type, bool plain)
    {
        var value = JsonDocument.Parse(json).RootElement;

        var taken = PlainFieldValues.TryRead(value, type, out var result);

        Assert.Equal(plain, taken);
        // For a refused value the serializer is not called and the result is ignored, so a false
        // row says nothing about whether the serializer would accept it.
        if (taken) Assert.Equal(JsonSerializer.Deserialize(value, type, FieldSetter.Json), result);
    }
}
