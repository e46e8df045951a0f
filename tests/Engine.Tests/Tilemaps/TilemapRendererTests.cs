/*
 * Checks the quads a tilemap renderer produces from the tiles of the map on the same object. Each
 * test puts recording tiles into the map, collects quads into a fresh list and compares centre,
 * size, texture rect, colour or frame. Most tests pass the time themselves; the animation test
 * uses the overload that takes it from the running engine.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tilemaps;
using TestSupport;

namespace Engine.Tests.Tilemaps;

/// <summary>The quads a tilemap draws: where each cell lands, its picture's rect, tint and current frame.</summary>
public sealed class TilemapRendererTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the engine exists before the scene object and
    /// the texture are made. Keep it first.
    /// </summary>
    private readonly EngineHarness _engine = new();
    private readonly SceneObject _object = new("map");
    private readonly Tilemap _map;
    private readonly TilemapRenderer _renderer;
    private readonly Texture _sheet = new(64, 32);

    public TilemapRendererTests()
    {
        _map = _object.AddComponent<Tilemap>();
        _renderer = _object.AddComponent<TilemapRenderer>();
    }

    public void Dispose() => _engine.Dispose();

    private List<WorldQuad> Quads(float time)
    {
        var quads = new List<WorldQuad>();
        _renderer.CollectQuads(quads, time);
        return quads;
    }

    /// <summary>
    /// A quad's transform maps a unit square centred on the origin, so x and y run from -0.5 to
    /// 0.5, and the difference of two opposite edge points is the quad's full width or height as a
    /// vector.
    /// </summary>
    private static Vector3 Corner(WorldQuad q, float x, float y) => Vector3.Transform(new Vector3(x, y, 0), q.Transform);

    // cell x, y | cell size x, y | pixels per unit | sprite pixels | tile offset x, y | expected centre x, y | expected size x, y
    public static IEnumerable<object[]> Placements =>
    [
        [0, 0, 1f, 1f, 16f, 16, 0f, 0f, 10.5f, 0.5f, 1f, 1f],
        [2, -1, 1f, 1f, 16f, 16, 0f, 0f, 12.5f, -0.5f, 1f, 1f],
        [2, -1, 2f, 1.5f, 16f, 16, 0f, 0f, 15f, -0.75f, 1f, 1f],
        [2, -1, 2f, 1.5f, 0f, 16, 0f, 0f, 15f, -0.75f, 2f, 1.5f],
        [0, 0, 1f, 1f, 8f, 16, 0f, 0f, 10.5f, 0.5f, 2f, 2f],
        [0, -1, 2f, 2f, 16f, 16, 0.5f, -0.25f, 12f, -1.5f, 1f, 1f],
        [-1, 3, 1f, 1f, 32f, 8, 0f, 0f, 9.5f, 3.5f, 0.25f, 0.25f],
    ];

    /// <summary>
    /// The centre is object position + (cell + 0.5 + tile offset) x cell size: cell (0, -1) with
    /// size 2 and offset (0.5, -0.25) on a map at x = 10 gives x = 10 + 1 x 2 = 12 and y = -0.75 x
    /// 2 = -1.5. The size is sprite pixels / pixels per unit, so 16 / 8 = 2, whatever the cell
    /// size; with 0 pixels per unit the sprite is stretched to fill the cell.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Each_cell_draws_one_quad_on_its_cell_scaled_by_the_cell_size_and_moved_by_the_tile_in_cell_units(
        int x, int y, float cellX, float cellY, float pixelsPerUnit, int spritePixels, float offsetX, float offsetY,
        float centreX, float centreY, float sizeX, float sizeY)
    {
        _object.Position = new Vector3(10f, 0f, 0f);
        _map.CellSize = new Vector2(cellX, cellY);
        _renderer.PixelsPerUnit = pixelsPerUnit;
        var sprite = new Sprite(_sheet, 0, 0, spritePixels, spritePixels);
        _map.SetTile(new CellPosition(x, y), new RecordingTile { SpriteFor = _ => sprite, Transform = Matrix4x4.CreateTranslation(offsetX, offsetY, 0) });

        var quad = Assert.Single(Quads(0f));

        AssertClose(new Vector3(centreX, centreY, 0f), quad.Centre);
        AssertClose(new Vector3(sizeX, 0, 0), Corner(quad, 0.5f, 0) - Corner(quad, -0.5f, 0));
        AssertClose(new Vector3(0, sizeY, 0), Corner(quad, 0, 0.5f) - Corner(quad, 0, -0.5f));
        Assert.Same(_sheet, quad.Texture);
    }

    [Fact]
    public void A_map_turned_onto_the_x_z_plane_runs_its_rows_along_z_with_picture_tops_toward_plus_z()
    {
        // A quarter turn about the x axis carries +y to +z, so the centre of cell (1, -2), at
        // (1.5, -1.5, 0) in the map, ends at (1.5, 0, -1.5).
        _object.Rotation = new Quaternion(0.70710677f, 0, 0, 0.70710677f);
        var sprite = new Sprite(_sheet, 0, 0, 16, 16);
        _map.SetTile(new CellPosition(1, -2), new RecordingTile { SpriteFor = _ => sprite });

        var quad = Assert.Single(Quads(0f));

        AssertClose(new Vector3(1.5f, 0f, -1.5f), quad.Centre);
        AssertClose(new Vector3(0, 0, 1f), Corner(quad, 0, 0.5f) - Corner(quad, 0, -0.5f));
    }

    [Fact]
    public void The_quad_shows_the_sprites_rect_of_its_texture_tinted_by_tile_and_map()
    {
        // Uv holds left, top, right and bottom as fractions of the 64x32 sheet: 16/64, 8/32, 32/64
        // and 24/32. The two colours are multiplied channel by channel, so red is 0.5 x 1 and
        // alpha 1 x 0.5.
        var sprite = new Sprite(_sheet, 16, 8, 16, 16);
        _map.Color = new Color(1f, 0.5f, 1f, 0.5f);
        _map.SetTile(new CellPosition(0, 0), new RecordingTile { SpriteFor = _ => sprite, Color = new Color(0.5f, 1f, 1f) });

        var quad = Assert.Single(Quads(0f));

        Assert.Equal(new Vector4(0.25f, 0.25f, 0.5f, 0.75f), quad.Uv);
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.5f), quad.Color);
    }

    [Fact]
    public void Only_cells_with_a_live_picture_draw()
    {
        var kept = new Sprite(_sheet, 0, 0, 16, 16);
        var destroyed = new Sprite(_sheet, 16, 0, 16, 16);
        var lostTexture = new Sprite(new Texture(16, 16), 0, 0, 16, 16);
        _map.SetTile(new CellPosition(0, 0), new RecordingTile { SpriteFor = _ => kept });
        _map.SetTile(new CellPosition(1, 0), new RecordingTile { SpriteFor = _ => destroyed });
        _map.SetTile(new CellPosition(2, 0), new RecordingTile { SpriteFor = _ => lostTexture });
        _map.SetTile(new CellPosition(3, 0), new RecordingTile());
        // Destroyed only after the tiles were set, so the map still holds these sprites in its
        // stored answers. The renderer therefore has to check both the sprite and its texture at
        // the moment it collects.
        SceneObject.Destroy(destroyed);
        SceneObject.Destroy(lostTexture.Texture);

        var quad = Assert.Single(Quads(0f));
        AssertClose(new Vector3(0.5f, 0.5f, 0), quad.Centre);

        // The renderer outlives its map here and must then give no quads instead of failing.
        SceneObject.Destroy(_map);
        Assert.Empty(Quads(0f));
    }

    [Fact]
    public void Animated_cells_draw_the_frame_of_the_engines_scaled_game_time()
    {
        Sprite f0 = new(_sheet, 0, 0, 16, 16), f2 = new(_sheet, 32, 0, 16, 16);
        _map.AnimationFrameRate = 4f;
        _map.SetTile(new CellPosition(0, 0), new RecordingTile { Frames = [f0, null, f2], Speed = 0.5f });
        // Each round steps 4 x 0.125 = 0.5 real seconds, which doubles to one second of game time.
        // Frames counted from unscaled time would advance at half the expected pace.
        Clock.TimeScale = 2f;

        var seen = new List<float?>();
        for (var second = 0; second < 4; second++)
        {
            var quads = new List<WorldQuad>();
            _renderer.CollectQuads(quads);
            // Null records a round without a quad, which is how the missing middle frame shows up.
            // The two real frames are told apart by their left edge, 0/64 and 32/64.
            seen.Add(quads.Count == 0 ? null : quads[0].Uv.X);
            _engine.Step(4, delta: 0.125f);
        }

        // Two frames a second at game time 0, 1, 2, 3 (half a real second apart): frames 0, 2, 1, 0.
        Assert.Equal(new float?[] { 0f, 0.5f, null, 0f }, seen);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Turning and scaling leave small float errors, so vectors are compared by distance and
        // not for equality.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
