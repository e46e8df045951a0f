/*
 * Builds layers through TileAssetFile.Read and checks what GetTileData and GetTileAnimationData
 * answer at chosen positions. Layer turns its arguments into JSON and resolves the sprite names
 * back to the fixture's own objects, so the tests can compare sprites by reference. Ask and
 * Animation wrap the two queries and start from default structs. Rows run downwards from y = -1,
 * so a cell's index into the per-cell arrays is x * height + (-1 - y); the positions used in the
 * tests follow from that rule.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Tilemaps;
using Xunit;

/// <summary>
/// The map tile layer's two queries: cell lookup and order, the tile data defaults and offsets, and the
/// animation runs with their shared frame arrays. Layers are built from tile asset files, as the map
/// editor's export writes them.
/// </summary>
public sealed class QoxMapTileLayerTests
{
    /// <summary>
    /// Twelve sprites named s0 to s11. xUnit creates the class anew for each case, so a case that
    /// destroys a sprite doesn't spoil the next one.
    /// </summary>
    private readonly Sprite[] _sprites;

    public QoxMapTileLayerTests()
    {
        var sheet = new Texture(16, 1);
        _sprites = Enumerable.Range(0, 12).Select(i => new Sprite(sheet, i, 0, 1, 1, "s" + i)).ToArray();
    }

    /// <summary>A layer file: sprites "s0".."s(n-1)" from the fixture (null entries stay missing), other fields as given; null writes JSON null.</summary>
    private QoxMapTileLayer Layer(int width, int height, int? spriteCount, int[]? slots, int[]? counts = null, int[]? ticks = null,
        float[][]? offsets = null, int occupied = 0, int[]? missingSprites = null)
    {
        object?[]? sprites = spriteCount is { } n
            ? Enumerable.Range(0, n).Select(i => missingSprites?.Contains(i) == true ? null : (object)new { asset = "s" + i }).ToArray()
            : null;
        // The reader rejects a name that is not an authored field, as the last test shows, so
        // these keys must name real fields of the layer.
        var fields = new Dictionary<string, object?>
        {
            ["mapWidth"] = width, ["mapHeight"] = height, ["sprites"] = sprites, ["spriteOffsets"] = offsets,
            ["cellSpriteSlots"] = slots, ["cellAnimationFrameCounts"] = counts, ["cellAnimationTicks"] = ticks,
            ["OccupiedCellCount"] = occupied,
        };
        var json = JsonSerializer.Serialize(new { type = "QoxMapTileLayer", fields });
        // Drops the "s" and uses the number as an index, so "s7" gives back _sprites[7] itself and
        // Assert.Same can be used on the answers.
        return Assert.IsType<QoxMapTileLayer>(TileAssetFile.Read(Encoding.UTF8.GetBytes(json), "layer.tile.json",
            (name, _) => _sprites[int.Parse(name[1..], System.Globalization.CultureInfo.InvariantCulture)]));
    }

    /// <summary>
    /// Starts from a default struct, whose transform is all zeros, so an identity matrix in the
    /// answer was written by the layer. The null second argument means the layer has to answer from
    /// its own fields.
    /// </summary>
    private static TileData Ask(TileBase layer, int x, int y, int z = 0)
    {
        var data = default(TileData);
        layer.GetTileData(new CellPosition(x, y, z), null!, ref data);
        return data;
    }

    private static (bool Animates, TileAnimationData Data) Animation(TileBase layer, int x, int y, int z = 0)
    {
        var data = default(TileAnimationData);
        var animates = layer.GetTileAnimationData(new CellPosition(x, y, z), null!, ref data);
        return (animates, data);
    }

    /// <summary>
    /// A new layer, a position off the map and a cell without a usable sprite must all give this
    /// same answer.
    /// </summary>
    private static void AssertDefaultTile(TileData data)
    {
        Assert.Null(data.Sprite);
        Assert.Equal(Color.White, data.Color);
        Assert.Equal(Matrix4x4.Identity, data.Transform);
        Assert.Equal(TileFlags.LockColor | TileFlags.LockTransform, data.Flags);
        Assert.Equal(TileColliderType.None, data.ColliderType);
        Assert.Null(data.InstancedObject);
    }

    /// <summary>
    /// A new layer is 0 by 0, so even (0, -1), the first cell of any real map, lies outside.
    /// int.MinValue is included because negating it overflows 32 bits.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(0, 0)]
    [InlineData(-1, -1)]
    [InlineData(5, -5)]
    [InlineData(int.MinValue, int.MinValue)]
    public void A_new_layer_answers_a_white_untranslated_locked_tile_without_sprite_and_never_animates(int x, int y)
    {
        var layer = new QoxMapTileLayer();
        AssertDefaultTile(Ask(layer, x, y));
        Assert.False(Animation(layer, x, y).Animates);
        Assert.Equal((0, 0, 0, 0), (layer.MapWidth, layer.MapHeight, layer.SpriteCount, layer.OccupiedCellCount));
    }

    /// <summary>
    /// The map holds x from 0 to 2 and y from -1 to -3. Each axis needs its own check: (0, -4) is
    /// row 3 of column 0 and would give index 3, which is the valid cell (1, -1).
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 5)]
    [InlineData(-1, -1)]
    [InlineData(3, -1)]
    [InlineData(0, -4)]
    [InlineData(int.MaxValue, -1)]
    [InlineData(0, int.MinValue)]
    public void Positions_outside_the_map_yield_the_default_tile_and_no_animation(int x, int y)
    {
        // 3 x 3, every cell animating over s0 and s1, so an answer here would show.
        var layer = Layer(3, 3, 2, Enumerable.Repeat(0, 9).ToArray(), Enumerable.Repeat(2, 9).ToArray());
        AssertDefaultTile(Ask(layer, x, y));
        Assert.False(Animation(layer, x, y).Animates);
        // The bottom right cell, index 2 * 3 + 2 = 8, does answer, so the empty answers above come
        // from the position and not from a broken layer.
        Assert.Same(_sprites[0], Ask(layer, 2, -3).Sprite);
    }

    /// <summary>
    /// Slots here equal their cell index, so the sprite number shows the index used. For (1, -2)
    /// that is 1 * 3 + 1 = 4, whatever z is.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0, 0)]
    [InlineData(0, -3, 0, 2)]
    [InlineData(1, -1, 0, 3)]
    [InlineData(2, -3, 0, 8)]
    [InlineData(1, -2, 7, 4)]
    [InlineData(1, -2, -9, 4)]
    public void Cells_run_column_by_column_from_the_top_row_and_z_changes_nothing(int x, int y, int z, int slot)
    {
        var layer = Layer(3, 3, 9, Enumerable.Range(0, 9).ToArray());
        Assert.Same(_sprites[slot], Ask(layer, x, y, z).Sprite);
    }

    [Theory]
    [InlineData("slot -1")]
    [InlineData("slot at the table's length")]
    [InlineData("destroyed sprite")]
    [InlineData("missing sprite")]
    [InlineData("no sprite table")]
    [InlineData("no slot array")]
    [InlineData("slot array shorter than the map")]
    public void A_cell_without_a_usable_sprite_is_empty(string fault)
    {
        // The fault always concerns index 1, the cell at (0, -2). Index 0 points at sprite 1 and
        // serves as the control where the fault leaves it usable.
        var layer = fault switch
        {
            "slot -1" => Layer(1, 2, 3, [1, -1]),
            "slot at the table's length" => Layer(1, 2, 3, [1, 3]),
            "destroyed sprite" => Layer(1, 2, 3, [1, 2]),
            "missing sprite" => Layer(1, 2, 3, [1, 2], missingSprites: [2]),
            "no sprite table" => Layer(1, 2, null, [1, 2]),
            "no slot array" => Layer(1, 2, 3, null),
            _ => Layer(1, 2, 3, [1]),
        };
        // Destroyed after loading, so the layer already holds the reference and has to notice the
        // sprite's state when it is asked.
        if (fault == "destroyed sprite") SceneObject.Destroy(_sprites[2]);

        AssertDefaultTile(Ask(layer, 0, -2));
        // Without a sprite table or slot array the neighbouring cell is empty too, so the control
        // is skipped for those two.
        if (fault is not ("no sprite table" or "no slot array")) Assert.Same(_sprites[1], Ask(layer, 0, -1).Sprite);
    }

    [Fact]
    public void A_sprites_offset_is_a_pure_translation_and_sprites_past_the_offsets_are_untranslated()
    {
        var layer = Layer(3, 1, 3, [0, 1, 2], offsets: [[0.5f, -0.25f], [2f, 3f]]);

        // Written out in full to pin the offset to the fourth row, where System.Numerics keeps a
        // translation.
        var expected = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0.5f, -0.25f, 0, 1);
        Assert.Equal(expected, Ask(layer, 0, -1).Transform);
        Assert.Equal(Matrix4x4.CreateTranslation(2f, 3f, 0f), Ask(layer, 1, -1).Transform);
        // Slot 2 lies past the two offsets given; the cell must keep its sprite and not be treated
        // as empty.
        var past = Ask(layer, 2, -1);
        Assert.Same(_sprites[2], past.Sprite);
        Assert.Equal(Matrix4x4.Identity, past.Transform);
        Assert.Equal(Matrix4x4.Identity, Ask(Layer(1, 1, 1, [0], offsets: null), 0, -1).Transform);
    }

    /// <summary>
    /// The table has four sprites, so a run fits when slot + frameCount is at most 4: 2 + 2 fits, 3
    /// + 2 does not. With int.MaxValue frames from slot 1 the sum would wrap to a negative number
    /// in 32 bits and seem to fit.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, false)]
    [InlineData(-3, 1, false)]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, false)]
    [InlineData(4, 0, true)]
    [InlineData(5, 0, false)]
    [InlineData(int.MaxValue, 1, false)]
    public void A_cell_animates_over_its_run_only_when_the_run_has_two_frames_and_fits_the_sprite_table(int frameCount, int slot, bool animates)
    {
        var layer = Layer(1, 1, 4, [slot], [frameCount]);

        var (didAnimate, data) = Animation(layer, 0, -1);

        Assert.Equal(animates, didAnimate);
        if (animates) Assert.Equal(_sprites.Skip(slot).Take(frameCount), data.AnimatedSprites!);
        // The still sprite is answered whether or not the cell animates, so a rejected run falls
        // back to its first frame.
        Assert.Same(_sprites[slot], Ask(layer, 0, -1).Sprite);
    }

    /// <summary>
    /// The speed is 1 / (ticks + 1), with negative ticks counted as 0: 3 ticks give 1 / 4 = 0.25
    /// and -5 gives 1. For int.MaxValue the sum is 2^31, which 32-bit arithmetic would turn
    /// negative. A missing or too short array counts as 0 ticks.
    /// </summary>
    [Theory]
    [InlineData(new[] { -5 }, 1f)]
    [InlineData(new[] { 0 }, 1f)]
    [InlineData(new[] { 1 }, 0.5f)]
    [InlineData(new[] { 3 }, 0.25f)]
    [InlineData(new[] { 2 }, 1f / 3f)]
    [InlineData(new[] { int.MaxValue }, 1f / 2147483648f)]
    [InlineData(new int[0], 1f)]
    [InlineData(null, 1f)]
    public void Ticks_hold_each_frame_longer_and_the_run_starts_at_time_0(int[]? ticks, float speed)
    {
        var layer = Layer(1, 1, 2, [0], [2], ticks);
        // The 9 is there to be overwritten; a default struct would already hold the expected 0.
        var data = new TileAnimationData { AnimationStartTime = 9f };

        Assert.True(layer.GetTileAnimationData(new CellPosition(0, -1), null!, ref data));

        Assert.Equal(speed, data.AnimationSpeed);
        Assert.Equal(0f, data.AnimationStartTime);
    }

    [Fact]
    public void Cells_with_the_same_run_share_one_frame_array_and_another_length_gets_its_own()
    {
        // The cells' runs, as slot and length, are (1, 3), (1, 3), (1, 2) and (2, 3). Sharing
        // therefore has to depend on both numbers: the third cell differs in length alone, the
        // fourth in slot alone.
        var layer = Layer(4, 1, 6, [1, 1, 1, 2], [3, 3, 2, 3]);

        var first = Animation(layer, 0, -1).Data.AnimatedSprites;
        var second = Animation(layer, 1, -1).Data.AnimatedSprites;
        var shorter = Animation(layer, 2, -1).Data.AnimatedSprites;
        var otherSlot = Animation(layer, 3, -1).Data.AnimatedSprites;

        Assert.Same(first, second);
        Assert.Same(first, Animation(layer, 0, -1).Data.AnimatedSprites);
        Assert.NotSame(first, shorter);
        Assert.Equal([_sprites[1], _sprites[2]], shorter!);
        Assert.Equal([_sprites[2], _sprites[3], _sprites[4]], otherSlot!);
    }

    [Fact]
    public void A_run_whose_first_sprite_is_missing_shows_nothing_but_still_animates()
    {
        // Whether a cell animates depends on the run's length and its fit in the table, not on the
        // sprites being present. The missing one keeps its place as null, so the later frames
        // don't move up.
        var layer = Layer(1, 1, 3, [0], [2], missingSprites: [0]);

        Assert.Null(Ask(layer, 0, -1).Sprite);
        var (animates, data) = Animation(layer, 0, -1);
        Assert.True(animates);
        Assert.Equal(new Sprite?[] { null, _sprites[1] }, data.AnimatedSprites!);
    }

    [Theory]
    [InlineData("outside the map")]
    [InlineData("static cell")]
    [InlineData("no frame count array")]
    [InlineData("frame counts shorter than the map")]
    [InlineData("no sprite table")]
    public void A_static_answer_leaves_the_animation_data_as_it_was_passed(string state)
    {
        var (layer, x) = state switch
        {
            "outside the map" => (Layer(1, 1, 2, [0], [2]), 1),
            "static cell" => (Layer(1, 1, 2, [0], [1]), 0),
            "no frame count array" => (Layer(1, 1, 2, [0], null), 0),
            "frame counts shorter than the map" => (Layer(2, 1, 2, [0, 0], [2]), 1),
            _ => (Layer(1, 1, null, [0], [2]), 0),
        };
        // Values the layer would not produce for these cells, so any write to the struct shows up
        // below.
        var before = new TileAnimationData { AnimatedSprites = [_sprites[7]], AnimationSpeed = 7f, AnimationStartTime = 3f };
        var data = before;

        Assert.False(layer.GetTileAnimationData(new CellPosition(x, -1), null!, ref data));

        Assert.Same(before.AnimatedSprites, data.AnimatedSprites);
        Assert.Equal((7f, 3f), (data.AnimationSpeed, data.AnimationStartTime));
    }

    [Fact]
    public void The_index_of_a_huge_map_never_wraps_round_to_another_cell()
    {
        // Column 4 of a map 2^30 + 1 rows high starts at index 2^32 + 4, which 32-bit arithmetic would turn into 4.
        var layer = Layer(5, (1 << 30) + 1, 6, [0, 1, 2, 3, 4, 5], [0, 0, 0, 0, 2, 0]);

        // Index 4 has a sprite and a run of two frames, so a wrapped index would fail both checks.
        // The slot array has six entries, and the true index lies far past its end.
        AssertDefaultTile(Ask(layer, 4, -1));
        Assert.False(Animation(layer, 4, -1).Animates);
        // Row 4 of column 0 is the real index 4 and still finds its sprite, which shows that the
        // map's size alone doesn't empty it.
        Assert.Same(_sprites[4], Ask(layer, 0, -5).Sprite);
    }

    [Fact]
    public void The_properties_return_the_stored_values_and_the_frame_cache_is_never_read_from_a_file()
    {
        // The map has eight cells but just two slots, and 17 matches neither, so the count must
        // come back as stored and not be worked out from the cells.
        var layer = Layer(4, 2, 5, [0, 1], occupied: 17);
        Assert.Equal((4, 2, 5, 17), (layer.MapWidth, layer.MapHeight, layer.SpriteCount, layer.OccupiedCellCount));
        // GetSetMethod without an argument finds public setters alone, so null means that callers
        // outside cannot set the count.
        Assert.Null(typeof(QoxMapTileLayer).GetProperty(nameof(QoxMapTileLayer.OccupiedCellCount))!.GetSetMethod());

        var withCache = """{ "type": "QoxMapTileLayer", "fields": { "animationSpriteCache": {} } }""";
        var e = Assert.Throws<InvalidDataException>(() => TileAssetFile.Read(Encoding.UTF8.GetBytes(withCache), "layer.tile.json", null));
        Assert.Contains("no such authored field", e.Message);
    }
}
