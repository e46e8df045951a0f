using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Where a field value comes from, for resolving references and for error texts.</summary>
internal readonly record struct FieldContext(string File, string ObjectPath, Func<string, SceneObject?> FindByPath, AssetResolver? Assets);

/// <summary>
/// Sets the fields that a file gives a component, as the editor would: public fields and properties,
/// and non-public ones marked [Authored]. References to objects and components are {"ref": "path"},
/// assets are {"asset": "name"}; everything else is plain JSON of the member's type.
/// </summary>
internal static class FieldSetter
{
    /// <summary>
    /// Without Static here, a static member or constant is never matched; NonPublic lets FindMember
    /// see private members and test them for the attribute.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// IncludeFields is needed because the serializer otherwise fills properties only. Names inside
    /// nested values match case-sensitively, and enum values may be given by name.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Converters = { new JsonStringEnumConverter(), new Vector2Converter(), new Vector3Converter(), new QuaternionConverter() },
    };

    /// <summary>
    /// Sets one field of a component from a template or scene file. A field that names an asset the
    /// source lacks is logged as an error and left empty, so the component's own fallbacks run; any
    /// other fault of the file is an error that stops the load.
    /// </summary>
    public static void Set(Component component, string name, JsonElement value, FieldContext ctx)
    {
        var type = component.GetType();
        SetMember(component, name, value, () => $"File '{ctx.File}', object '{ctx.ObjectPath}', component '{type.Name}', field '{name}'",
            (v, memberType, where) => Convert(v, memberType, ctx, where, missing => EngineLog.Error(missing, component)));
    }

    /// <summary>
    /// Sets one authored member of any object (a component, a tile asset); <paramref name="convert"/> turns
    /// the value into the member's type. Errors start with <paramref name="where"/>.
    /// </summary>
    internal static void SetMember(object target, string name, JsonElement value, Func<string> where, Func<JsonElement, Type, Func<string>, object?> convert)
    {
        var (memberType, setter) = FindMember(target.GetType(), name)
            ?? throw new InvalidDataException($"{where()}: no such authored field.");
        // InvalidDataException is not in the filter below, so the errors Convert raises with their
        // own prefix pass through without getting a second one.
        try
        {
            // Conversion finishes before the setter runs, so a value that does not convert leaves
            // the member as it was.
            setter(target, convert(value, memberType, where));
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or ArgumentException or InvalidCastException)
        {
            // The value does not fit the member: say where, whatever part of the conversion noticed.
            throw new InvalidDataException($"{where()}: {e.Message}", e);
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            // Reflection wraps what a property setter throws; unwrapping shows the real error type
            // and message instead of the generic wrapper text.
            throw new InvalidDataException($"{where()}: {inner.GetType().Name}: {inner.Message}", inner);
        }
    }

    private static (Type, Action<object, object?>)? FindMember(Type type, string name)
    {
        // Walks from the most derived type upwards, one level at a time, because reflection does
        // not return a base class's private members when asked on the derived type. The nearest
        // acceptable member wins; one that fails the checks does not end the search.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Flags | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute))))
                return (f.FieldType, f.SetValue);
            var p = t.GetProperty(name, Flags | BindingFlags.DeclaredOnly);
            // The setter's visibility counts, not the property's: a public property with a private
            // setter still needs the attribute.
            if (p is not null && p.SetMethod is { } set && (set.IsPublic || p.IsDefined(typeof(AuthoredAttribute))))
                return (p.PropertyType, p.SetValue);
        }
        return null;
    }

    /// <summary>
    /// Turns a file's value into the member's type. An asset the source lacks is an error, unless
    /// <paramref name="missingAsset"/> is given: it then gets the error text and the value is empty.
    /// </summary>
    internal static object? Convert(JsonElement value, Type memberType, FieldContext ctx, Func<string> where, Action<string>? missingAsset = null)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out var refPath))
        {
            if (refPath.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{where()}: \"ref\" must be a path text.");
            var path = refPath.GetString()!;
            var target = ctx.FindByPath(path) ?? throw new InvalidDataException($"{where()}: referenced object '{path}' is not in the file.");
            if (memberType == typeof(SceneObject)) return target;
            if (typeof(Component).IsAssignableFrom(memberType))
                return target.GetComponent(memberType) ?? throw new InvalidDataException($"{where()}: object '{path}' has no {memberType.Name}.");
            throw new InvalidDataException($"{where()}: a reference cannot fill a field of type {memberType.Name}.");
        }
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out var assetName))
        {
            if (assetName.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{where()}: \"asset\" must be a name text.");
            var n = assetName.GetString()!;
            if (ctx.Assets is null) throw new InvalidDataException($"{where()}: asset '{n}' cannot be resolved here (no asset source).");
            if (ctx.Assets(n, memberType) is { } asset) return asset;
            var error = $"{where()}: asset '{n}' ({memberType.Name}) is missing.";
            if (missingAsset is null) throw new InvalidDataException(error);
            missingAsset(error);
            return null;
        }
        // Engine objects come from the file's objects or its assets, never from plain JSON.
        if (typeof(EngineObject).IsAssignableFrom(memberType))
            throw new InvalidDataException($"{where()}: a {memberType.Name} is set with {{\"ref\": path}} or {{\"asset\": name}}.");
        return PlainFieldValues.TryRead(value, memberType, out var plain) ? plain : value.Deserialize(memberType, Json);
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // A JSON null becomes an empty array and fails the length check like any wrong count:
            // [1, 2] gives (1, 2), while [1, 2, 3] throws a JsonException that SetMember prefixes
            // with the location.
            var v = JsonSerializer.Deserialize<float[]>(ref reader) ?? [];
            return v.Length == 2 ? new Vector2(v[0], v[1]) : throw new JsonException("expected [x, y].");
        }
        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) => JsonSerializer.Serialize(writer, new[] { value.X, value.Y });
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = JsonSerializer.Deserialize<float[]>(ref reader) ?? [];
            return v.Length == 3 ? new Vector3(v[0], v[1], v[2]) : throw new JsonException("expected [x, y, z].");
        }
        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) => JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z });
    }

    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = JsonSerializer.Deserialize<float[]>(ref reader) ?? [];
            // W comes last, so no rotation is [0, 0, 0, 1]; the numbers are used as given, without
            // normalizing.
            return v.Length == 4 ? new Quaternion(v[0], v[1], v[2], v[3]) : throw new JsonException("expected [x, y, z, w].");
        }
        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) => JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z, value.W });
    }
}
