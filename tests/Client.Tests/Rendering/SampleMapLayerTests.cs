/*
 * Builds a package from the sample map files in a temporary folder, installs it, and checks what
 * the game's asset calls return from it. Install must come first in a test, because it sets the
 * package that the static GameAssetPackage loads from. The tests then follow the map through three
 * stages: the layer asset and its sprites, the quads a placed backdrop produces over time, and how
 * long the sprite sheet stays loaded.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Assets.Building;
using Engine.Rendering;
using Engine.Tilemaps;
using Xunit;

/// <summary>
/// The sample map layer of the package (content/package/maps): the tile asset, its sprite sheet and the
/// "map_backdrop" template, loaded from a real package as a scene would place them.
/// </summary>
public sealed class SampleMapLayerTests : IDisposable
{
    private readonly ClientHarness _client = new();
    /// <summary>
    /// A new GUID gives each test its own folder, so leftovers or parallel runs cannot mix their
    /// packages.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "client-tests-map", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The client goes first, so that it is shut down before the package files are deleted. A
        // folder that still cannot be removed is left behind and does not fail the test.
        _client.Dispose();
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static void AddMap(PackageBuilder b)
    {
        b.Add("textures", "map_sheet", AssetKind.Texture, SampleContent.Bytes("maps/map_sheet.png"));
        // Stored as plain binary, yet loading it by name yields a typed tile, so the type comes
        // from the file's content and not from the asset kind.
        b.Add("tiles", "map_layer", AssetKind.Binary, SampleContent.Bytes("maps/map_layer.tile.json"));
        b.Add("templates", "map_backdrop", AssetKind.Template, SampleContent.Bytes("maps/map_backdrop.template.json"));
    }

    private AssetPackage Install(bool autoUnload)
    {
        var builder = new PackageBuilder(GameAssetPackage.PackageName, "2026-12-25-000001");
        AddMap(builder);
        builder.Build(_folder);
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(GameAssetPackage.PackageName);
        var init = package.InitializeAsync(new OfflinePlayModeParameters
        {
            BuiltinFileSystem = FileSystemParameters.CreateDefaultBuiltinFileSystem(_folder),
            AutoUnloadBundleWhenUnused = autoUnload,
        });
        // Initialization is asynchronous and is waited for by running the engine until it reports
        // done. Its status can be judged only after that.
        _client.Engine.Pump(() => init.IsDone);
        Assert.True(init.Status == OperationStatus.Succeed, init.Error);
        GameAssetPackage.SetPackage(package);
        return package;
    }

    [Fact]
    public void The_layer_asset_loads_from_the_package_with_its_sprites_cut_from_one_sheet()
    {
        Install(autoUnload: false);

        var handle = GameAssetPackage.LoadAssetSync<QoxMapTileLayer>("map_layer");

        Assert.True(handle.Status == OperationStatus.Succeed, handle.LastError);
        var layer = handle.GetAssetObject<QoxMapTileLayer>()!;
        Assert.Equal(("map_layer", 12, 8, 8, 96), (layer.Name, layer.MapWidth, layer.MapHeight, layer.SpriteCount, layer.OccupiedCellCount));
        // The same asset must also load when only the base type is requested, as the unloading
        // test does.
        Assert.IsType<QoxMapTileLayer>(GameAssetPackage.LoadAssetSync<TileBase>("map_layer").AssetObject);
        var data = default(TileData);
        // Column 7 of the top row is a water cell. Its first frame starts at pixel 55 of the 144
        // pixel wide sheet, the 55 / 144 by which the next test finds water quads.
        layer.GetTileData(new CellPosition(7, -1), null!, ref data);
        Assert.Equal(("water0", 55, 144), (data.Sprite!.Name, data.Sprite.X, data.Sprite.Texture.Width));
    }

    [Fact]
    public void The_backdrop_template_fills_the_whole_map_and_draws_it_centred_on_the_play_plane_with_moving_water()
    {
        Install(autoUnload: false);
        var backdrop = GameAssetPackage.LoadAssetSync<Template>("map_backdrop").InstantiateSync()!;
        var map = backdrop.GetComponent<Tilemap>()!;
        var renderer = backdrop.GetComponent<TilemapRenderer>()!;

        // 12 columns by 8 rows make 96 cells, and (11, -8) is the bottom right one, so the fill
        // reaches the far corner.
        Assert.Equal(96, map.TileCount);
        Assert.IsType<QoxMapTileLayer>(map.GetTile(new CellPosition(11, -8)));

        var atStart = Quads(renderer, 0f);
        Assert.Equal(96, atStart.Count);
        Assert.Single(atStart.Select(q => q.Texture).Distinct());
        var centres = atStart.Select(q => q.Centre).ToList();
        // The centres span 24.75 over 11 steps in x and 15.75 over 7 steps in z, both 2.25 a cell.
        // Equal distances on either side of zero show that the map is centred.
        Assert.Equal((-12.375f, 12.375f), (centres.Min(c => c.X), centres.Max(c => c.X)), Close);
        Assert.Equal((-7.875f, 7.875f), (centres.Min(c => c.Z), centres.Max(c => c.Z)), Close);
        Assert.All(centres, c => Assert.Equal(-1f, c.Y, 4));

        // 4 animation frames a second, each water frame held for two: the river moves on every half second.
        Assert.Equal(16, atStart.Count(q => q.Uv.X == 55f / 144));
        // Half a second is 0.5 * 4 / 2 = 1 water frame, so all 16 quads move from pixel 55 to
        // pixel 73. Two seconds are four such steps, after which the first frame shows again.
        var later = Quads(renderer, 0.5f);
        Assert.Equal(0, later.Count(q => q.Uv.X == 55f / 144));
        Assert.Equal(16, later.Count(q => q.Uv.X == 73f / 144));
        Assert.Equal(16, Quads(renderer, 2f).Count(q => q.Uv.X == 55f / 144));
    }

    [Fact]
    public void With_automatic_unloading_the_layers_sheet_stays_loaded_as_long_as_the_layer()
    {
        var package = Install(autoUnload: true);
        // This handle is the only one the test takes. The sheet is never loaded by name, so just
        // the layer's need for it can keep it alive through the unload below.
        var handle = GameAssetPackage.LoadAssetSync<TileBase>("map_layer");
        var layer = Assert.IsType<QoxMapTileLayer>(handle.AssetObject);
        var data = default(TileData);
        layer.GetTileData(new CellPosition(0, -1), null!, ref data);
        var sheet = data.Sprite!.Texture;

        var unload = package.UnloadUnusedAssetsAsync();
        _client.Engine.Pump(() => unload.IsDone);
        Assert.True(EngineObject.IsAlive(sheet));

        // Releasing the handle is enough here: with automatic unloading the layer and its sheet
        // both go at once, without another unload call.
        handle.Release();
        Assert.False(EngineObject.IsAlive(layer));
        Assert.False(EngineObject.IsAlive(sheet));
    }

    /// <summary>
    /// The time is passed in, so the tests can step the animation without waiting or running
    /// frames.
    /// </summary>
    private static List<WorldQuad> Quads(TilemapRenderer renderer, float time)
    {
        var quads = new List<WorldQuad>();
        renderer.CollectQuads(quads, time);
        return quads;
    }

    /// <summary>
    /// Compares minimum and maximum as a pair, each within 1e-4, because the centres are computed
    /// in floats. It has no hash function, so it serves for equality checks but not for hashed
    /// collections.
    /// </summary>
    private static readonly EqualityComparer<(float, float)> Close =
        EqualityComparer<(float, float)>.Create((a, b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f);
}
