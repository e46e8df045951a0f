/*
 * Checks how tile asset JSON becomes a tile object, first straight from bytes and then through the
 * engine's built-in folder. The byte tests pass a fake asset source as the resolver, which hands
 * out known objects and logs each request. The folder test writes a picture, a tile file and a
 * template to disk, then starts an engine on that folder and follows the tile into a filled map
 * and its quads. xUnit builds a new instance for each test case, so each one gets its own folder,
 * removed in Dispose.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Tilemaps;
using TestSupport;

namespace Engine.Tests.Tilemaps;

/// <summary>Tile asset files: the tile type, its authored fields, sprites by asset or picture region, and loads from the built-in folder.</summary>
public sealed class TileAssetFileTests : IDisposable
{
    /// <summary>
    /// The GUID keeps folders of different cases and of parallel runs on one machine apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tile-asset-tests", Guid.NewGuid().ToString("N"));

    public TileAssetFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException. It is swallowed so that
        // leftover temp files do not fail a test that passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private sealed class Assets
    {
        public readonly Dictionary<string, object> Known = new();
        public readonly List<(string Name, Type Wanted)> Asked = new();

        public object? Resolve(string name, Type wanted)
        {
            // Logged before the lookup, so misses are recorded too. An unknown name then gives
            // null, which the reader has to turn into its own "missing" error.
            Asked.Add((name, wanted));
            return Known.GetValueOrDefault(name);
        }
    }

    [Fact]
    public void A_file_makes_its_tile_type_and_fills_authored_fields_with_sprites_by_asset_and_by_region()
    {
        // The sheet's 32x16 size bounds the rects below: [16, 4, 16, 12] ends at 32 and 16,
        // exactly on the right and lower limits, and must still be accepted.
        var sheet = new Texture(32, 16, name: "sheet");
        var icon = new Sprite(new Texture(2, 2), name: "icon");
        var assets = new Assets { Known = { ["sheet"] = sheet, ["icon"] = icon } };
        const string json = """
            { "type": "AuthoredTestTile",
              "fields": {
                "size": 3, "Tint": "#FF000080", "offsets": [[0.5, -0.25], [1, 2]],
                "main": { "asset": "icon" },
                "frames": [ { "asset": "sheet", "rect": [0, 0, 16, 16] }, null, { "asset": "sheet", "rect": [16, 4, 16, 12], "name": "b" }, { "asset": "icon" } ] } }
            """;

        // The resolver is passed as a method group, so each asset named in the JSON goes through
        // Resolve with the type the reader wants: the sheet as a Texture because it comes with a
        // rect, the icon as a finished sprite.
        var tile = Assert.IsType<AuthoredTestTile>(TileAssetFile.Read(Utf8(json), "layer.tile.json", assets.Resolve));

        Assert.Equal("layer", tile.Name);
        Assert.Equal(3, tile.Size);
        Assert.Equal(Color.FromHex("#FF000080"), tile.Tint);
        Assert.Equal([new Vector2(0.5f, -0.25f), new Vector2(1, 2)], tile.Offsets);
        Assert.Same(icon, tile.Main);
        Assert.Equal(4, tile.Frames.Length);
        // A JSON null keeps its place in the array as an empty frame, so the later frames do not
        // shift down.
        Assert.Null(tile.Frames[1]);
        Assert.Same(icon, tile.Frames[3]);
        var (a, b) = (tile.Frames[0]!, tile.Frames[2]!);
        Assert.Equal((0, 0, 16, 16), (a.X, a.Y, a.Width, a.Height));
        Assert.Equal((16, 4, 16, 12, "b"), (b.X, b.Y, b.Width, b.Height, b.Name));
        Assert.Same(sheet, a.Texture);
        Assert.Same(sheet, b.Texture);
        // Regions of one picture resolve it once.
        Assert.Single(assets.Asked, q => q == ("sheet", typeof(Texture)));
    }

    /// <summary>
    /// Each row pairs a broken file with a part of the message it must cause. The rect rows run
    /// against a 32x16 sheet: [30, 0, 4, 4] would end at 34, past the width of 32, a width of 0
    /// covers nothing, and 0.5 is not a whole pixel.
    /// </summary>
    [Theory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("[1]", "must be an object with a \"type\"")]
    [InlineData("""{ "fields": {} }""", "must be an object with a \"type\"")]
    [InlineData("""{ "type": "NoSuchTile" }""", "unknown tile type 'NoSuchTile'")]
    [InlineData("""{ "type": "AuthoredTestTile", "fields": [] }""", "\"fields\" must be an object")]
    [InlineData("""{ "type": "AuthoredTestTile", "fields": { "missing": 1 } }""", "field 'missing': no such authored field")]
    [InlineData("""{ "type": "AuthoredTestTile", "fields": { "notAuthored": 1 } }""", "field 'notAuthored': no such authored field")]
    [InlineData("""{ "type": "AuthoredTestTile", "fields": { "size": "three" } }""", "field 'size':")]
    [InlineData("""{ "type": "AuthoredTestTile", "fields": { "main": { "asset": "gone" } } }""", "asset 'gone' (Sprite) is missing")]
    [InlineData("""{ "type": "AuthoredTestTile", "fields": { "frames": [ { "asset": "gone", "rect": [0, 0, 1, 1] } ] } }""", "item 0: picture asset 'gone' is missing")]
    [InlineData("""{ "type": "AuthoredTestTile", "fields": { "frames": [ { "asset": "sheet", "rect": [30, 0, 4, 4] } ] } }""", "is not inside the 32x16 picture 'sheet'")]
    [InlineData("""{ "type": "AuthoredTestTile", "fields": { "frames": [ { "asset": "sheet", "rect": [0, 0, 0, 4] } ] } }""", "is not inside")]
    [InlineData("""{ "type": "AuthoredTestTile", "fields": { "frames": [ { "asset": "sheet", "rect": [0.5, 0, 4, 4] } ] } }""", "whole pixels")]
    [InlineData("""{ "type": "AuthoredTestTile", "fields": { "frames": [ { "rect": [0, 0, 4, 4] } ] } }""", "names its picture with \"asset\"")]
    [InlineData("""{ "type": "AuthoredTestTile", "fields": { "main": 5 } }""", "a Sprite is set with")]
    public void A_broken_file_fails_with_an_error_naming_the_file_and_the_field(string json, string message)
    {
        var assets = new Assets { Known = { ["sheet"] = new Texture(32, 16) } };
        // Assert.Throws matches the exact type, so JSON and conversion errors must arrive as
        // InvalidDataException, not as the parser's own exception.
        var e = Assert.Throws<InvalidDataException>(() => TileAssetFile.Read(Utf8(json), "broken.tile.json", assets.Resolve));
        Assert.Contains("Tile asset file 'broken.tile.json'", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Without_an_asset_source_a_file_naming_a_sprite_fails_and_one_naming_none_loads()
    {
        Assert.Throws<InvalidDataException>(() => TileAssetFile.Read(Utf8("""{ "type": "AuthoredTestTile", "fields": { "main": { "asset": "x" } } }"""), "t", null));
        // The type is given here with its namespace, while the other files use the bare class
        // name. Both forms must find the class.
        Assert.IsType<OtherTestTile>(TileAssetFile.Read(Utf8("""{ "type": "Engine.Tests.Tilemaps.OtherTestTile" }"""), "t", null));
    }

    [Fact]
    public void Built_in_tile_files_load_by_file_name_and_fill_a_tilemap_from_a_template()
    {
        // Registered before anything is loaded, because the sheet is a PNG that has to be decoded
        // when the tile file asks for its picture.
        TextureAssetDecoders.Register();
        // The picture is 4 wide and 2 high, so the rect [2, 0, 2, 2] in the tile file is its right
        // half.
        File.WriteAllBytes(Path.Combine(_folder, "sheet.png"), PngImages.Rgba(4, 2));
        File.WriteAllText(Path.Combine(_folder, "stripe.tile.json"),
            """{ "type": "AuthoredTestTile", "fields": { "size": 2, "main": { "asset": "sheet.png", "rect": [2, 0, 2, 2] } } }""");
        File.WriteAllText(Path.Combine(_folder, "Field.template.json"), """
            { "name": "Field", "components": [
                { "type": "Engine.Tilemaps.Tilemap", "fields": { "FillTile": { "asset": "stripe.tile.json" }, "FillMin": [0, -3], "FillMax": [3, -1], "CellSize": [2, 2] } },
                { "type": "Engine.Tilemaps.TilemapRenderer" } ] }
            """);
        // Disposed at the end of the method, before the class's Dispose deletes the folder the
        // engine reads from.
        using var engine = new EngineHarness(builtinRoot: _folder);

        var tile = Assert.IsType<AuthoredTestTile>(Builtin.Load<TileBase>("stripe.tile.json"));
        Assert.Equal(("stripe", 2, 2), (tile.Name, tile.Size, tile.Main!.X));
        // The requested type acts as a filter: the base type and the exact type both give the
        // tile, while an unrelated tile type gives null, just as an absent file does, and neither
        // throws.
        Assert.NotNull(Builtin.Load<AuthoredTestTile>("stripe.tile.json"));
        Assert.Null(Builtin.Load<OtherTestTile>("stripe.tile.json"));
        Assert.Null(Builtin.Load<TileBase>("absent.tile.json"));

        var field = Builtin.Load<Template>("Field")!.Instantiate();
        var map = field.GetComponent<Tilemap>()!;
        // The fill bounds are inclusive: x from 0 to 3 is 4 columns and y from -3 to -1 is 3 rows,
        // so 12 cells.
        Assert.Equal(12, map.TileCount);
        var placed = Assert.IsType<AuthoredTestTile>(map.GetTile(new CellPosition(3, -3)));
        Assert.Equal(new Vector2(2, 2), map.CellSize);
        var quads = new List<Engine.Rendering.WorldQuad>();
        field.GetComponent<TilemapRenderer>()!.CollectQuads(quads);
        Assert.Equal(12, quads.Count);
        // The sprite is 2 wide but its texture is the whole 4-wide sheet, so the region refers to
        // the decoded picture instead of a cut-out copy.
        Assert.Equal(4, placed.Main!.Texture.Width);
    }
}
