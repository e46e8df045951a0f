using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine.Tilemaps;

/// <summary>
/// The file form of a tile asset, "&lt;name&gt;.tile.json":
/// <c>{ "type": "TileTypeName", "fields": { "field": value, ... } }</c>.
/// "fields" sets the tile's public fields and properties and the non-public ones marked [Authored], as
/// a template sets a component's. A sprite is <c>{"asset": "name"}</c> (a sprite or picture asset),
/// <c>{"asset": "sheet", "rect": [x, y, width, height]}</c> (a region of a picture, pixels from its
/// top-left corner; regions of one picture share its texture) or null; arrays of sprites hold the same forms.
/// </summary>
internal static class TileAssetFile
{
    /// <summary>The ending of tile asset files.</summary>
    public const string Suffix = ".tile.json";

    /// <summary>Reads a tile asset; every error names the file and, where there is one, the field.</summary>
    /// <exception cref="InvalidDataException">Not a tile file, an unknown type or field, or a value that does not fit.</exception>
    public static TileBase Read(byte[] bytes, string name, AssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(name);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Tile asset file '{name}' is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"Tile asset file '{name}': the top level must be an object with a \"type\".");
            var typeName = t.GetString()!;
            Type? type;
            try { type = TileTypes.Find(typeName); }
            catch (InvalidDataException ambiguous) { throw new InvalidDataException($"Tile asset file '{name}': {ambiguous.Message}", ambiguous); }
            if (type is null) throw new InvalidDataException($"Tile asset file '{name}': unknown tile type '{typeName}'.");
            var tile = Create(type, name);
            tile.Name = name.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase) ? name[..^Suffix.Length] : name;
            if (root.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"Tile asset file '{name}': \"fields\" must be an object.");
                var reader = new TileFieldReader(name, type.Name, assets);
                foreach (var p in fields.EnumerateObject()) reader.Set(tile, p.Name, p.Value);
            }
            return tile;
        }
    }

    private static TileBase Create(Type type, string name)
    {
        try
        {
            return (TileBase)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            throw new InvalidDataException($"Tile asset file '{name}': tile type '{type.FullName}' cannot be made without arguments: {e.Message}", e);
        }
    }

    /// <summary>Registers the reader for <see cref="TileBase"/> (and so every tile type) with <see cref="AssetDecoders"/>.</summary>
    public static void Register() =>
        AssetDecoders.Register(typeof(TileBase), static (bytes, name, assets) => Read(bytes, name, assets));

    // Tile files must decode whichever part of the engine loads them first, before any system exists.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void RegisterOnLoad() => Register();
#pragma warning restore CA2255
}
