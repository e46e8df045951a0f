/*
 * Turns JSON text into ObjectData and SceneData trees without creating any live object.
 * ParseTemplate and ParseScene both open the text through Open, check the top level and hand each
 * object to ParseObject, which calls itself for children and passes its path down. The small
 * readers check one value each and take a delegate that supplies the location for their errors. No
 * state is kept between calls, and the JSON document is disposed before a result is returned, so
 * nothing in the result may still depend on it.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads template and scene files (JSON). Every error names the file and, where there is one,
/// the object, so a broken file is found at once.
/// </summary>
internal static class TemplateParser
{
    /// <summary>Parses a template file's text: one root object.</summary>
    public static ObjectData ParseTemplate(string json, string sourceFile)
    {
        using var doc = Open(json, sourceFile);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"Template file '{sourceFile}': the top level must be an object.");
        // A null parent path marks a root, so its path is just its name, with no leading slash.
        return ParseObject(doc.RootElement, sourceFile, parentPath: null);
    }

    /// <summary>Parses a scene file's text: {"scene": name, "objects": [...]}.</summary>
    public static SceneData ParseScene(string json, string sourceFile, AssetResolver? assets = null)
    {
        using var doc = Open(json, sourceFile);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"Scene file '{sourceFile}': the top level must be an object.");
        // The kind is tested before GetString, which throws InvalidOperationException on a number
        // or object. A scene name of the wrong kind is therefore reported as missing.
        var name = root.TryGetProperty("scene", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : throw new InvalidDataException($"Scene file '{sourceFile}': \"scene\" (the scene's name) is missing.");
        var objects = new List<ObjectData>();
        // A scene without "objects" is valid and gives an empty list; a present value of another
        // kind, null included, is an error.
        if (root.TryGetProperty("objects", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"Scene file '{sourceFile}': \"objects\" must be an array.");
            foreach (var o in list.EnumerateArray()) objects.Add(ParseObject(o, sourceFile, parentPath: null));
        }
        // The resolver is only carried along here. Asset references stay raw JSON in the component
        // fields, so a wrong asset name is not detected while parsing.
        return new SceneData { Name = name, SourceFile = sourceFile, Objects = objects, Assets = assets };
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. Syntax errors become
    /// InvalidDataException, the type the other format errors here use, with the parser's own
    /// exception kept as the inner one.
    /// </summary>
    private static JsonDocument Open(string json, string sourceFile)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            // Comments and trailing commas are accepted so that hand-written files may contain
            // them. The depth limit stays at the default of 64, which also bounds the recursion in
            // ParseObject.
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"File '{sourceFile}' is not valid JSON: {e.Message}", e);
        }
    }

    private static ObjectData ParseObject(JsonElement e, string file, string? parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"File '{file}': an object entry under '{parentPath ?? "(root)"}' is not a JSON object.");
        // A missing name, one that is not a string and an empty one all become "", so the next
        // check rejects them together.
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (name.Length == 0) throw new InvalidDataException($"File '{file}': an object under '{parentPath ?? "(root)"}' has no \"name\".");
        // Child "Arm" of root "Body" gets the path "Body/Arm", and its own child "Hand" gets
        // "Body/Arm/Hand".
        var path = parentPath is null ? name : parentPath + "/" + name;
        // Runs only when an error is being thrown, so valid objects build no message text.
        string Where() => $"File '{file}', object '{path}'";

        var components = new List<ComponentData>();
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{Where()}: \"components\" must be an array.");
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{Where()}: a component entry has no \"type\".");
                var typeName = t.GetString()!;
                Type? type;
                // Find throws when a name is ambiguous, without knowing the file or object, so its
                // message is wrapped with both. An unknown name comes back as null instead and is
                // handled below.
                try { type = ComponentTypes.Find(typeName); }
                catch (InvalidDataException ambiguous) { throw new InvalidDataException($"{Where()}: {ambiguous.Message}", ambiguous); }
                if (type is null) throw new InvalidDataException($"{Where()}: unknown component type '{typeName}'.");
                var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                if (c.TryGetProperty("fields", out var f))
                {
                    if (f.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{Where()}: \"fields\" of '{typeName}' must be an object.");
                    // Clone detaches the value from the document. Without it, reading the field
                    // after parsing would throw ObjectDisposedException, because fields are
                    // applied only at instantiation. Names are case-sensitive, and a repeated one
                    // keeps its last value.
                    foreach (var p in f.EnumerateObject()) fields[p.Name] = p.Value.Clone();
                }
                var enabled = ReadBool(c, "enabled", Where);
                components.Add(new ComponentData { Type = type, Enabled = enabled, Fields = fields });
            }
        }

        var children = new List<ObjectData>();
        if (e.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{Where()}: \"children\" must be an array.");
            // Children are added in file order, each receiving this object's path as its parent
            // path.
            foreach (var k in kids.EnumerateArray()) children.Add(ParseObject(k, file, path));
        }

        return new ObjectData
        {
            Name = name,
            Path = path,
            Active = ReadBool(e, "active", Where),
            Layer = ReadLayer(e, Where),
            Position = e.TryGetProperty("position", out var pos) ? ReadVector3(pos, Where) : Vector3.Zero,
            Rotation = e.TryGetProperty("rotation", out var rot) ? ReadQuaternion(rot, Where) : Quaternion.Identity,
            Scale = e.TryGetProperty("scale", out var sc) ? ReadVector3(sc, Where) : Vector3.One,
            Components = components,
            Children = children,
        };
    }

    /// <summary>The optional "layer", 0 when absent; a value that is not an integer from 0 to 31 is an error.</summary>
    private static int ReadLayer(JsonElement e, Func<string> where)
    {
        if (!e.TryGetProperty("layer", out var v)) return 0;
        // TryGetInt32 throws on a value that is not a number, so the kind is checked first. It
        // returns false for 1.5, while 32 parses but fails the range test; both end in the same
        // error.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var layer) || layer is < 0 or > 31)
            throw new InvalidDataException($"{where()}: \"layer\" must be an integer from 0 to 31.");
        return layer;
    }

    /// <summary>An optional flag, true when absent; anything but true or false is an error, not a silent true.</summary>
    private static bool ReadBool(JsonElement e, string key, Func<string> where)
    {
        if (!e.TryGetProperty(key, out var v)) return true;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"{where()}: \"{key}\" must be true or false."),
        };
    }

    internal static Vector3 ReadVector3(JsonElement e, Func<string> where)
    {
        var v = ReadFloats(e, where, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// The array order is X, Y, Z, W, so no rotation is written [0, 0, 0, 1]. The numbers are used
    /// as given, without normalising.
    /// </summary>
    internal static Quaternion ReadQuaternion(JsonElement e, Func<string> where)
    {
        var v = ReadFloats(e, where, 4);
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// The length must match exactly: with a count of 3, both [1, 2] and [1, 2, 3, 4] are errors.
    /// That check also keeps the index below inside the result array.
    /// </summary>
    internal static float[] ReadFloats(JsonElement e, Func<string> where, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new InvalidDataException($"{where()}: expected an array of {count} numbers.");
        var result = new float[count];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{where()}: expected an array of {count} numbers.");
            result[i++] = x.GetSingle();
        }
        return result;
    }
}
