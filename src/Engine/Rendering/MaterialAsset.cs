/*
 * Turns the bytes of a JSON material file into a finished material, or fails with an exception
 * that names the file. A module initializer hands the parser to the asset decoders as the assembly
 * loads, so no caller has to set it up. Parsing opens the document, reads the shader with its
 * passes first because a material cannot exist without one, then lays render queue, keywords and
 * property values over it. Small typed readers check the JSON kind before they take a value, and
 * supply a default only where a key is absent. Nothing is kept between calls; the shared sets of
 * allowed words are only read.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// Reads material asset files (<c>name.material.json</c>): the material's values and keywords and,
/// inline, its shader with every pass and the GLSL of both stages as arrays of lines. Registered for
/// <see cref="Material"/> with <see cref="AssetDecoders"/>, so built-in files and package assets
/// named by <c>{"asset": "x.material.json"}</c> become materials.
/// </summary>
internal static class MaterialAsset
{
    /// <summary>
    /// Ordinal comparison makes the words case-sensitive: "Alpha" is accepted, "alpha" is refused.
    /// </summary>
    private static readonly HashSet<string> Blends = new(StringComparer.Ordinal) { "Off", "Alpha", "Additive" };
    private static readonly HashSet<string> DepthTests = new(StringComparer.Ordinal) { "Less", "LessEqual", "Equal", "GreaterEqual", "Greater", "NotEqual", "Always", "Never" };
    private static readonly HashSet<string> Culls = new(StringComparer.Ordinal) { "Off", "Back", "Front" };

    /// <summary>Registers the decoder (done when the engine assembly loads).</summary>
    public static void Register() => AssetDecoders.Register(typeof(Material), static (bytes, name) => Parse(bytes, name));

    // Asset files must decode whichever part of the engine loads them first, before any system exists.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void RegisterOnLoad() => Register();
#pragma warning restore CA2255

    /// <summary>Reads a material file.</summary>
    /// <exception cref="InvalidDataException">Not JSON, or a part that does not fit the format; the text names the file.</exception>
    public static Material Parse(byte[] bytes, string fileName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(fileName);
        try
        {
            // The elements are views into this document, which is disposed on return, so the
            // material must take plain strings and numbers out of it, never a JsonElement.
            using var doc = JsonDocument.Parse(bytes);
            return Read(doc.RootElement, fileName);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Material file '{fileName}' is not valid JSON: {e.Message}", e);
        }
    }

    private static Material Read(JsonElement root, string file)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Bad(file, "the file is not a JSON object");
        // The kind checks here and above must come first: TryGetProperty throws
        // InvalidOperationException on an element that is not an object, and the readers below
        // rely on getting one.
        if (!root.TryGetProperty("shader", out var shaderJson) || shaderJson.ValueKind != JsonValueKind.Object) throw Bad(file, "\"shader\" (an object) is missing");
        var defaultName = fileName(file);
        var material = new Material(ReadShader(shaderJson, file), OptionalString(root, "name", file) ?? defaultName);
        // Set only when present, because an unset queue makes the material follow its shader's
        // queue.
        if (root.TryGetProperty("renderQueue", out var q)) material.RenderQueue = Int(q, file, "renderQueue");
        foreach (var k in Array(root, "keywords", file))
        {
            // EnableKeyword ignores repeats, so a keyword listed twice keeps its first place.
            if (k.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(k.GetString())) throw Bad(file, "every keyword is a non-empty text");
            material.EnableKeyword(k.GetString()!);
        }
        // Floats, vectors and colours share one table keyed by property identifier, so the order
        // of these loops matters: a name used in several groups ends with the value of the last,
        // colours winning over vectors and vectors over floats.
        foreach (var (key, v) in Entries(root, "floats", file))
            material.SetFloat(key, v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Bad(file, $"float \"{key}\" is not a number"));
        foreach (var (key, v) in Entries(root, "vectors", file)) material.SetVector(key, Vector(v, file, key));
        foreach (var (key, v) in Entries(root, "colors", file))
        {
            // Caught here so that the message names the colour; otherwise Parse would report the
            // whole file as invalid JSON.
            try { material.SetColor(key, v.Deserialize<Color>()); }
            catch (JsonException e) { throw Bad(file, $"colour \"{key}\": {e.Message}"); }
        }
        return material;

        // Drops the folder and the suffix: "fx/glow.material.json" gives "glow". A name without
        // that exact suffix stays whole.
        static string fileName(string f)
        {
            var n = Path.GetFileName(f);
            return n.EndsWith(".material.json", StringComparison.Ordinal) ? n[..^".material.json".Length] : n;
        }
    }

    private static Shader ReadShader(JsonElement s, string file)
    {
        var name = OptionalString(s, "name", file) ?? throw Bad(file, "the shader has no \"name\"");
        var queue = s.TryGetProperty("renderQueue", out var q) ? Int(q, file, "shader.renderQueue") : 2000;
        var passes = new List<ShaderPass>();
        // The count before the add is the index of the pass being read, so errors speak of "pass
        // 0" for the first.
        foreach (var p in Array(s, "passes", file)) passes.Add(ReadPass(p, file, passes.Count));
        // Catches an empty list and a missing "passes" key alike, since both arrive as no
        // elements.
        if (passes.Count == 0) throw Bad(file, $"shader '{name}' has no passes");
        return new Shader(name, passes, queue);
    }

    private static ShaderPass ReadPass(JsonElement p, string file, int index)
    {
        var where = $"pass {index}";
        if (p.ValueKind != JsonValueKind.Object) throw Bad(file, $"{where} is not an object");
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, v) in Entries(p, "tags", file))
            tags[key] = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad(file, $"{where}: tag \"{key}\" is not a text");
        // A pass that leaves out its states gets no blending, depth writes on, the LessEqual test
        // and no culling. A missing "zWrite" ends the condition at its first half, giving true
        // without looking at the value.
        return new ShaderPass(OptionalString(p, "name", file) ?? "", Source(p, "vertex", file, where), Source(p, "fragment", file, where), tags)
        {
            Blend = Choice(p, "blend", "Off", Blends, file, where),
            ZWrite = !p.TryGetProperty("zWrite", out var zw) || (zw.ValueKind is JsonValueKind.True or JsonValueKind.False ? zw.GetBoolean() : throw Bad(file, $"{where}: \"zWrite\" is not true or false")),
            ZTest = Choice(p, "zTest", "LessEqual", DepthTests, file, where),
            Cull = Choice(p, "cull", "Off", Culls, file, where),
        };
    }

    /// <summary>A stage's GLSL: an array of lines (joined with newlines) or one text.</summary>
    private static string Source(JsonElement p, string key, string file, string where)
    {
        if (!p.TryGetProperty(key, out var v)) throw Bad(file, $"{where} has no \"{key}\" source");
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        if (v.ValueKind != JsonValueKind.Array) throw Bad(file, $"{where}: \"{key}\" is not a list of lines");
        var lines = new List<string>();
        foreach (var line in v.EnumerateArray())
            lines.Add(line.ValueKind == JsonValueKind.String ? line.GetString()! : throw Bad(file, $"{where}: \"{key}\" has a line that is not a text"));
        // Line breaks matter in GLSL, where a directive such as #version ends with its line. The
        // lines "a" and "b" become "a\nb\n"; a source given as one text is returned unchanged.
        return string.Join('\n', lines) + "\n";
    }

    private static string Choice(JsonElement p, string key, string fallback, HashSet<string> allowed, string file, string where)
    {
        if (!p.TryGetProperty(key, out var v)) return fallback;
        // A value of another kind is turned into a word none of the sets holds, so it gets the
        // same error as an unknown word.
        var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        return allowed.Contains(s) ? s : throw Bad(file, $"{where}: \"{key}\" is one of {string.Join(", ", allowed)}");
    }

    private static Vector4 Vector(JsonElement v, string file, string key)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array; the
        // exact length makes the four indexed reads below valid.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4 || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw Bad(file, $"vector \"{key}\" is not four numbers");
        return new Vector4(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle());
    }

    /// <summary>
    /// Fractions such as 2.5 and numbers outside the 32-bit range are refused, not rounded.
    /// </summary>
    private static int Int(JsonElement v, string file, string key) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad(file, $"\"{key}\" is not an integer");

    /// <summary>
    /// Null means only that the key is absent, which lets callers choose a default or an error with
    /// ??. An explicit JSON null is refused as not a text.
    /// </summary>
    private static string? OptionalString(JsonElement e, string key, string file)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad(file, $"\"{key}\" is not a text");
    }

    private static JsonElement[] Array(JsonElement e, string key, string file)
    {
        if (!e.TryGetProperty(key, out var v)) return [];
        return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToArray() : throw Bad(file, $"\"{key}\" is not a list");
    }

    /// <summary>
    /// Pairs come in file order with repeated keys kept, so callers that store them by key end with
    /// the last one.
    /// </summary>
    private static (string Key, JsonElement Value)[] Entries(JsonElement e, string key, string file)
    {
        if (!e.TryGetProperty(key, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Object) throw Bad(file, $"\"{key}\" is not an object");
        return v.EnumerateObject().Select(p => (p.Name, p.Value)).ToArray();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside ?? and ?:
    /// expressions.
    /// </summary>
    private static InvalidDataException Bad(string file, string what) => new($"Material file '{file}': {what}.");
}
