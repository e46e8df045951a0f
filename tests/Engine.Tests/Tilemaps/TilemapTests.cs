/*
 * Checks the tilemap itself: which cells hold tiles, when a tile is asked for its data, and what
 * the map answers from the stored result. Recording tiles show the questions, and changing their
 * fields after placement shows whether an answer is stored or fresh. The tests also cover box
 * fills, per-cell overrides, animation frames, spawned objects and refused settings. Each test
 * case gets its own engine and an empty map.
 */
using System.Numerics;
using Engine.Tilemaps;
using TestSupport;

namespace Engine.Tests.Tilemaps;

/// <summary>Cells, fills and the cached answers of their tiles.</summary>
public sealed class TilemapTests : IDisposable
{
    /// <summary>
    /// Created before the map and texture fields are filled, so that scene objects are made while
    /// an engine is running.
    /// </summary>
    private readonly EngineHarness _engine = new();
    private readonly Tilemap _map;
    private readonly Texture _texture = new(4, 4);

    public TilemapTests() => _map = new SceneObject("map").AddComponent<Tilemap>();

    public void Dispose() => _engine.Dispose();

    private Sprite NewSprite(string name) => new(_texture, 0, 0, 1, 1, name);

    [Fact]
    public void Setting_a_tile_asks_it_once_for_both_answers_which_are_kept_until_a_refresh()
    {
        var first = NewSprite("first");
        var tile = new RecordingTile { SpriteFor = _ => first };
        var cell = new CellPosition(2, -3, 1);

        _map.SetTile(cell, tile);
        Assert.Equal([cell], tile.DataAsked);
        Assert.Equal([cell], tile.AnimationAsked);
        Assert.Same(_map, Assert.Single(tile.TilemapsSeen));

        // The tile's answer changes without the map being told, so the map must go on giving the
        // first sprite, at a later time as well, until the cell is refreshed.
        var second = NewSprite("second");
        tile.SpriteFor = _ => second;
        Assert.True(_map.TryGetTileData(cell, out var data));
        Assert.Same(first, data.Sprite);
        Assert.Same(first, _map.GetSprite(cell, 10f));
        Assert.Single(tile.DataAsked);

        _map.RefreshTile(cell);
        Assert.Same(second, _map.GetSprite(cell, 0f));
        Assert.Equal([cell, cell], tile.DataAsked);
    }

    [Fact]
    public void Refreshing_all_tiles_asks_each_cell_once_with_its_own_position()
    {
        var tile = new RecordingTile();
        var other = new RecordingTile();
        _map.BoxFill(tile, new CellPosition(0, -2), new CellPosition(2, -1));
        _map.SetTile(new CellPosition(5, 5), other);
        // Filling has already asked both tiles once. The logs are cleared so that only the
        // questions of the refresh are compared.
        tile.Forget();
        other.Forget();

        _map.RefreshAllTiles();

        var expected = new[] { (0, -2), (0, -1), (1, -2), (1, -1), (2, -2), (2, -1) }.Select(p => new CellPosition(p.Item1, p.Item2));
        // Both sides are sorted because the order of a refresh is not part of the rule. A cell
        // asked twice would still fail, since the lists would differ in length.
        Assert.Equal(expected.OrderBy(p => (p.X, p.Y)), tile.DataAsked.OrderBy(p => (p.X, p.Y)));
        Assert.Equal(expected.OrderBy(p => (p.X, p.Y)), tile.AnimationAsked.OrderBy(p => (p.X, p.Y)));
        Assert.Equal([new CellPosition(5, 5)], other.DataAsked);
    }

    /// <summary>
    /// Both corners belong to the box, so each axis counts max - min + 1: x 0 to 11 and y -7 to -1
    /// give 12 x 7 = 84, and the last row gives 2 x 2 x 3 = 12 with its three layers.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 1)]
    [InlineData(0, -7, 0, 11, -1, 0, 84)]
    [InlineData(-2, -2, 0, 2, 2, 0, 25)]
    [InlineData(0, 0, -1, 1, 1, 1, 12)]
    public void A_box_fill_covers_every_cell_from_min_to_max_inclusive(int x0, int y0, int z0, int x1, int y1, int z1, int cells)
    {
        var tile = new RecordingTile();
        _map.BoxFill(tile, new CellPosition(x0, y0, z0), new CellPosition(x1, y1, z1));
        Assert.Equal(cells, _map.TileCount);
        // One tile object serves the whole box, so the number of distinct positions shows that
        // each cell was asked about under its own position.
        Assert.Equal(cells, tile.DataAsked.Distinct().Count());
        Assert.Same(tile, _map.GetTile(new CellPosition(x1, y1, z1)));
        Assert.Null(_map.GetTile(new CellPosition(x1 + 1, y1, z1)));

        // Filling with null empties the box, and the entries must go away instead of staying as
        // cells without a tile.
        _map.BoxFill(null, new CellPosition(x0, y0, z0), new CellPosition(x1, y1, z1));
        Assert.Equal(0, _map.TileCount);
    }

    /// <summary>
    /// The extreme row spans 2^32 cells on each axis, too many for an int, so a count done in int
    /// arithmetic would wrap and could slip under the limit. The 4096 row is 4097 x 4097 =
    /// 16,785,409 cells, as both ends count.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, "lies below its start")]
    [InlineData(0, 1, 0, 0, "lies below its start")]
    [InlineData(int.MinValue, int.MinValue, int.MaxValue, int.MaxValue, "at most")]
    [InlineData(0, 0, 4096, 4096, "at most")]
    public void A_box_fill_that_is_reversed_or_too_large_is_refused(int x0, int y0, int x1, int y1, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => _map.BoxFill(new RecordingTile(), new CellPosition(x0, y0), new CellPosition(x1, y1)));
        Assert.Contains(message, e.Message);
        // The refusal has to come before the first cell is written, so no partly filled box is
        // left behind.
        Assert.Equal(0, _map.TileCount);
    }

    [Fact]
    public void Emptying_cells_forgets_their_tiles_and_answers()
    {
        var sprite = NewSprite("s");
        var tile = new RecordingTile { SpriteFor = _ => sprite };
        _map.BoxFill(tile, new CellPosition(0, 0), new CellPosition(1, 0));

        _map.SetTile(new CellPosition(0, 0), null);
        Assert.Null(_map.GetTile(new CellPosition(0, 0)));
        Assert.False(_map.TryGetTileData(new CellPosition(0, 0), out var empty));
        Assert.Null(empty.Sprite);
        Assert.Null(_map.GetSprite(new CellPosition(0, 0), 0));
        // The same tile still sits at (1, 0), so its log is cleared first. Refreshing the empty
        // cell must then ask nothing, neither for that cell nor for its neighbour.
        tile.Forget();
        _map.RefreshTile(new CellPosition(0, 0));
        Assert.Empty(tile.DataAsked);

        _map.ClearAllTiles();
        Assert.Equal(0, _map.TileCount);
        Assert.Empty(_map.OccupiedCells);
    }

    [Fact]
    public void A_tile_that_fails_while_answering_leaves_its_cell_empty_and_the_failure_logged()
    {
        var good = NewSprite("good");
        _map.SetTile(new CellPosition(0, 0), new RecordingTile { SpriteFor = _ => good });
        // SetTile returns normally although the tile throws: the map catches the exception and
        // logs it, so one bad tile does not stop the others from being placed. The sprite is set
        // as well, to show that nothing of a failed answer is used.
        _map.SetTile(new CellPosition(1, 0), new RecordingTile { Throw = true, SpriteFor = _ => good });

        Assert.Same(good, _map.GetSprite(new CellPosition(0, 0), 0));
        Assert.Null(_map.GetSprite(new CellPosition(1, 0), 0));
        Assert.Contains(_engine.Messages(LogLevel.Error), m => m.Contains("InvalidOperationException: tile broke"));
    }

    /// <summary>
    /// The frame is floor((time - start) x rate x speed), wrapped into 0 to count - 1. Time 2.5 at
    /// rate 2 gives 5, which wraps to 1 of 4. Time 0.5 with start 1 gives -0.5, floored to -1 and
    /// wrapped to 3, so the animation also runs before its start; truncating would give 0. A rate
    /// of 0 stays on frame 0, and with no frames the result is -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 4, 0)]
    [InlineData(0.99f, 0f, 1f, 1f, 4, 0)]
    [InlineData(1f, 0f, 1f, 1f, 4, 1)]
    [InlineData(4.5f, 0f, 1f, 1f, 4, 0)]
    [InlineData(2.5f, 0f, 2f, 1f, 4, 1)]
    [InlineData(1.9f, 0f, 4f, 0.25f, 3, 1)]
    [InlineData(0.4f, 0f, 10f, 0.5f, 3, 2)]
    [InlineData(3f, 2f, 1f, 1f, 4, 1)]
    [InlineData(0.5f, 1f, 1f, 1f, 4, 3)]
    [InlineData(100f, 0f, 0f, 1f, 4, 0)]
    [InlineData(5f, 0f, 1f, 1f, 1, 0)]
    [InlineData(5f, 0f, 1f, 1f, 0, -1)]
    public void The_frame_shown_counts_frame_rate_times_speed_from_the_start_time(float time, float start, float rate, float speed, int count, int expected)
    {
        Assert.Equal(expected, TileAnimationData.FrameIndex(time, start, rate, speed, count));
    }

    [Fact]
    public void An_animated_cell_shows_the_frame_of_the_given_time_and_nothing_for_a_missing_frame()
    {
        Sprite a = NewSprite("a"), c = NewSprite("c"), still = NewSprite("still");
        // The still sprite is set next to the frames to show which one wins: while the cell is
        // animated, a null frame gives no sprite and does not fall back to the still one. Time 0.5
        // lies before the start and wraps to the last frame, c.
        var tile = new RecordingTile { SpriteFor = _ => still, Frames = [a, null, c], Speed = 0.5f, Start = 1f };
        _map.AnimationFrameRate = 2f;
        var cell = new CellPosition(0, 0);
        _map.SetTile(cell, tile);

        Assert.True(_map.TryGetAnimationData(cell, out var animation));
        Assert.Same(tile.Frames, animation.AnimatedSprites);
        // One frame a second (rate 2 x speed 0.5), counted from time 1.
        Assert.Equal(new Sprite?[] { a, null, c, a, c }, new[] { 1f, 2f, 3.5f, 4f, 0.5f }.Select(t => _map.GetSprite(cell, t)));

        // The tile still answers true for an empty array, so it is the map that must treat zero
        // frames as no animation and return to the still sprite.
        tile.Frames = [];
        _map.RefreshTile(cell);
        Assert.False(_map.TryGetAnimationData(cell, out _));
        Assert.Same(still, _map.GetSprite(cell, 2f));
    }

    [Theory]
    [InlineData(TileFlags.None, true, true)]
    [InlineData(TileFlags.LockColor, false, true)]
    [InlineData(TileFlags.LockTransform, true, false)]
    [InlineData(TileFlags.LockColor | TileFlags.LockTransform, false, false)]
    public void A_cells_own_colour_and_transform_apply_unless_the_tile_locks_them(TileFlags flags, bool colourApplies, bool transformApplies)
    {
        var tileColour = new Color(0.5f, 0.5f, 0.5f);
        var tileTransform = Matrix4x4.CreateTranslation(0.25f, 0, 0);
        var cell = new CellPosition(1, 1);
        _map.SetTile(cell, new RecordingTile { Flags = flags, Color = tileColour, Transform = tileTransform });
        var own = Matrix4x4.CreateRotationZ(1f);

        // The cell's own values are set after the tile has answered with its flags. On a locked
        // cell these calls do not throw; they just have no effect on the data read back.
        _map.SetColor(cell, Color.Black);
        _map.SetTransformMatrix(cell, own);

        _map.TryGetTileData(cell, out var data);
        Assert.Equal(colourApplies ? Color.Black : tileColour, data.Color);
        Assert.Equal(transformApplies ? own : tileTransform, data.Transform);
    }

    [Fact]
    public void A_tiles_instanced_object_is_placed_at_its_cell_centre_and_goes_with_the_tile()
    {
        var template = new Template("marker", "marker.template.json", TemplateParser.ParseTemplate("""{ "name": "Marker" }""", "marker.template.json"));
        _map.CellSize = new Vector2(2f, 1f);
        var cell = new CellPosition(3, -1);
        _map.SetTile(cell, new RecordingTile { Instance = template });

        var marker = Assert.Single(_map.Object.Children);
        Assert.Equal("Marker", marker.Name);
        // The centre is (cell + 0.5) x cell size, relative to the map: (3 + 0.5) x 2 = 7 and (-1 +
        // 0.5) x 1 = -0.5. The cell size is set before the tile is placed, so the position already
        // uses it.
        Assert.Equal(new Vector3(7f, -0.5f, 0f), marker.LocalPosition);

        _map.RefreshTile(cell);
        // A refresh asks the tile again but gets the same template, so the existing object is
        // kept. Spawning it anew would lose its state and could leave a second child.
        Assert.Same(marker, Assert.Single(_map.Object.Children));

        _map.SetTile(cell, null);
        // Checked without stepping the engine, so the object must be gone as soon as SetTile
        // returns.
        Assert.False(EngineObject.IsAlive(marker));
        Assert.Empty(_map.Object.Children);
    }

    [Fact]
    public void Frame_rate_and_cell_size_refuse_values_that_cannot_place_or_time_a_cell()
    {
        // NaN is listed on its own because every ordering comparison with it is false, so a plain
        // "less than zero" test would let it through.
        foreach (var rate in new[] { -1f, float.NaN, float.PositiveInfinity })
            Assert.Throws<ArgumentOutOfRangeException>(() => _map.AnimationFrameRate = rate);
        foreach (var size in new[] { Vector2.Zero, new Vector2(1, -1), new Vector2(float.NaN, 1) })
            Assert.Throws<ArgumentOutOfRangeException>(() => _map.CellSize = size);
        // A refused value must leave the old one in place, so both settings still have their
        // defaults of 1 and (1, 1).
        Assert.Equal((1f, Vector2.One), (_map.AnimationFrameRate, _map.CellSize));
    }
}
