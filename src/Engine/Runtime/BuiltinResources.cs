using System.Text.Json;

namespace Engine;

/// <summary>
/// Resources shipped inside the client, read from one folder by name:
/// "name.template.json" (object templates), "name.scene.json" (scenes), "name.asset.json" (data assets),
/// and files of types with a registered decoder by their whole file name ("layer.tile.json", "bg.png").
/// A missing resource loads as null; a broken one raises an error naming its file.
/// </summary>
internal sealed class BuiltinResources
{
    private readonly string? _root;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    public BuiltinResources(string? rootFolder) => _root = rootFolder;

    public string? RootFolder => _root;

    /// <summary>Loads a built-in resource: a <see cref="Template"/> or a data asset of type T.</summary>
    public T? Load<T>(string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        if (typeof(T) == typeof(Template)) return LoadTemplate(name) as T;
        var file = PathOf(name, ".asset.json");
        if (file is null)
        {
            // A data asset with a decoder of its own (a tile asset, a picture) is named by its whole file name.
            return AssetDecoders.CanDecode(typeof(T)) ? AssetDecoders.Decode(PathOf(name, ""), typeof(T), ResolveAsset) as T : null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(file), FieldSetter.Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            throw new InvalidDataException($"Data asset file '{file}' is not a valid {typeof(T).Name}: {e.Message}", e);
        }
    }

    public Template? LoadTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var cached) && !cached.IsDestroyed) return cached;
        var file = PathOf(name, ".template.json");
        if (file is null) return null;
        var t = new Template(name, file, TemplateParser.ParseTemplate(File.ReadAllText(file), file), ResolveAsset);
        _templates[name] = t;
        return t;
    }

    public SceneData? LoadScene(string name)
    {
        var file = PathOf(name, ".scene.json");
        return file is null ? null : TemplateParser.ParseScene(File.ReadAllText(file), file, ResolveAsset);
    }

    private object? ResolveAsset(string name, Type wanted)
    {
        if (wanted == typeof(Template)) return LoadTemplate(name);
        return AssetDecoders.Decode(PathOf(name, ""), wanted, ResolveAsset);
    }

    private string? PathOf(string name, string suffix)
    {
        if (_root is null) return null;
        // Built-in names are plain names; never let one reach outside the folder.
        if (name.Length == 0 || name.Contains("..") || Path.IsPathRooted(name) || name.Contains('\\')) return null;
        var file = Path.Combine(_root, name + suffix);
        return File.Exists(file) ? file : null;
    }
}
