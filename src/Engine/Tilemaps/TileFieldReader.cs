/*
 * Turns the JSON values of one tile asset file into member values on a tile. Set passes each field
 * to FieldSetter.SetMember with Convert as the converter; Convert handles arrays of engine objects
 * and sprite objects with a "rect" itself and leaves the rest to FieldSetter.Convert. Region cuts
 * such a sprite out of a picture, whose texture stays cached for the reader's later fields.
 */
using System.Text.Json;

namespace Engine.Tilemaps;

/// <summary>Sets the fields of one tile asset file, resolving sprites (whole assets or picture regions) as it goes.</summary>
internal sealed class TileFieldReader
{
    private readonly string _file;
    private readonly string _typeName;
    /// <summary>
    /// Null is accepted here; Region throws once it has to resolve a picture.
    /// </summary>
    private readonly AssetResolver? _assets;
    // Regions of one picture share one texture, resolved once per file.
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public TileFieldReader(string file, string typeName, AssetResolver? assets)
    {
        _file = file;
        _typeName = typeName;
        _assets = assets;
    }

    public void Set(TileBase tile, string field, JsonElement value)
    {
        var ctx = new FieldContext(_file, _typeName, _ => null, _assets);
        FieldSetter.SetMember(tile, field, value, () => $"Tile asset file '{_file}', tile '{_typeName}', field '{field}'",
            (v, memberType, where) => Convert(v, memberType, ctx, where));
    }

    private object? Convert(JsonElement value, Type type, FieldContext ctx, Func<string> where)
    {
        // Elements come back through Convert, so one Sprite array can mix whole assets and
        // regions.
        if (type.IsArray && typeof(EngineObject).IsAssignableFrom(type.GetElementType()) && value.ValueKind == JsonValueKind.Array)
        {
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, value.GetArrayLength());
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                // The label is built lazily, so it captures a copy that i++ cannot change.
                var index = i;
                array.SetValue(Convert(item, element, ctx, () => $"{where()}, item {index}"), i++);
            }
            return array;
        }
        if (type == typeof(Sprite) && value.ValueKind == JsonValueKind.Object && value.TryGetProperty("rect", out var rect))
            return Region(value, rect, where);
        return FieldSetter.Convert(value, type, ctx, where);
    }

    private Sprite Region(JsonElement value, JsonElement rect, Func<string> where)
    {
        if (!value.TryGetProperty("asset", out var a) || a.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{where()}: a sprite region names its picture with \"asset\".");
        var sheet = a.GetString()!;
        var r = TemplateParser.ReadFloats(rect, where, 4);
        // NaN is rejected too, since it never equals its own floor.
        if (r.Any(v => v != MathF.Floor(v) || v < 0 || v > int.MaxValue))
            throw new InvalidDataException($"{where()}: \"rect\" is [x, y, width, height] in whole pixels.");
        if (!_textures.TryGetValue(sheet, out var texture))
        {
            if (_assets is null) throw new InvalidDataException($"{where()}: asset '{sheet}' cannot be resolved here (no asset source).");
            texture = _assets(sheet, typeof(Texture)) as Texture
                ?? throw new InvalidDataException($"{where()}: picture asset '{sheet}' is missing.");
            // Stored only after success, so a missing picture is looked up again by the next
            // region.
            _textures[sheet] = texture;
        }
        var (x, y, w, h) = ((int)r[0], (int)r[1], (int)r[2], (int)r[3]);
        // Summed as long because an int sum could wrap negative and pass. In a 64 pixel wide
        // picture, x 48 with width 16 ends at 64 and fits; x 49 does not.
        if (w == 0 || h == 0 || (long)x + w > texture.Width || (long)y + h > texture.Height)
            throw new InvalidDataException($"{where()}: rect [{x}, {y}, {w}, {h}] is not inside the {texture.Width}x{texture.Height} picture '{sheet}'.");
        // Without a string "name", rect [16, 0, 16, 16] of "tiles" is called "tiles[16,0,16,16]".
        var name = value.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : $"{sheet}[{x},{y},{w},{h}]";
        return new Sprite(texture, x, y, w, h, name);
    }
}
