using System.Numerics;
using Engine;
using Engine.Tilemaps;

/// <summary>
/// One tile asset that answers for every cell of a whole map layer. The map lives in arrays written
/// by the map editor's export: the size, a sprite table with a drawing offset per sprite, and per cell
/// the sprite slot, the length of its frame animation and how long each frame is held. Placed in every
/// cell of a tilemap, it looks each cell's answer up in those arrays.
/// </summary>
/// <remarks>
/// Tile position (x, y, z) is column x and row -y - 1 (z is ignored): the map lies right of the origin
/// and below it. The per-cell arrays run column by column, index x × <c>mapHeight</c> + row. A position
/// or cell the layer cannot answer for is an empty tile; neither query raises or logs.
/// </remarks>
public class QoxMapTileLayer : TileBase
{
    [Authored] private int mapWidth = 0;
    [Authored] private int mapHeight = 0;
    [Authored] private Sprite?[]? sprites = [];
    [Authored] private Vector2[]? spriteOffsets = [];
    [Authored] private int[]? cellSpriteSlots = [];
    [Authored] private int[]? cellAnimationFrameCounts = [];
    [Authored] private int[]? cellAnimationTicks = [];

    // Frame arrays already built, keyed slot << 32 | frame count, shared by every cell with that run.
    // Run-time only: never stored with the asset; it assumes the sprite table stays as loaded.
    private Dictionary<long, Sprite?[]>? animationSpriteCache;

    /// <summary>The number of occupied cells as the export counted them; nothing here computes or checks it.</summary>
    [Authored] public int OccupiedCellCount { get; private set; }

    /// <summary>Columns of the map.</summary>
    public int MapWidth => mapWidth;

    /// <summary>Rows of the map.</summary>
    public int MapHeight => mapHeight;

    /// <summary>Length of the sprite table; 0 when there is none.</summary>
    public int SpriteCount => sprites?.Length ?? 0;

    public override void GetTileData(CellPosition position, ITilemap tilemap, ref TileData tileData)
    {
        tileData.Color = Color.White;
        tileData.Transform = Matrix4x4.Identity;
        tileData.Flags = TileFlags.LockColor | TileFlags.LockTransform;
        tileData.ColliderType = TileColliderType.None;
        tileData.InstancedObject = null;

        if (!TryFindCell(position, withFrameCounts: false, out _, out var slot)) return;
        var table = sprites;
        if (table is null || slot >= table.Length || table[slot] == null) return;
        tileData.Sprite = table[slot];

        var offsets = spriteOffsets;
        if (offsets is null || slot >= offsets.Length) return;
        var offset = offsets[slot];
        tileData.Transform = Matrix4x4.CreateTranslation(offset.X, offset.Y, 0f);
    }

    public override bool GetTileAnimationData(CellPosition position, ITilemap tilemap, ref TileAnimationData tileAnimationData)
    {
        if (!TryFindCell(position, withFrameCounts: true, out var index, out var slot)) return false;
        var frameCount = cellAnimationFrameCounts![index];
        if (frameCount < 2) return false;
        var table = sprites;
        // slot + frameCount > length, written so that it cannot overflow (slot is not negative here).
        if (table is null || frameCount > table.Length - slot) return false;

        animationSpriteCache ??= new Dictionary<long, Sprite?[]>();
        var key = ((long)slot << 32) | (uint)frameCount;
        if (!animationSpriteCache.TryGetValue(key, out var frames))
        {
            frames = new Sprite?[frameCount];
            Array.Copy(table, slot, frames, 0, frameCount);
            animationSpriteCache.Add(key, frames);
        }

        var ticks = cellAnimationTicks;
        var t = ticks is not null && index < ticks.Length ? ticks[index] : 0;
        if (t < 0) t = 0;

        tileAnimationData.AnimatedSprites = frames;
        // Each sprite of the run shows for t + 1 of the tilemap's animation frames.
        tileAnimationData.AnimationSpeed = 1f / (t + 1f);
        // All cells with equal runs animate in step.
        tileAnimationData.AnimationStartTime = 0f;
        return true;
    }

    /// <summary>The cell's index in the per-cell arrays and its sprite slot; false when there is no such cell.</summary>
    private bool TryFindCell(CellPosition position, bool withFrameCounts, out int index, out int slot)
    {
        index = 0;
        slot = -1;
        var x = position.X;
        var y = position.Y;
        if (x < 0 || y >= 0 || x >= mapWidth) return false;
        var row = -y - 1;
        if (row >= mapHeight) return false;
        var slots = cellSpriteSlots;
        var frameCounts = cellAnimationFrameCounts;
        if (slots is null || (withFrameCounts && frameCounts is null)) return false;
        // 64-bit, so a large map cannot wrap the index round to another cell.
        var i = (long)x * mapHeight + row;
        if (i < 0 || i >= slots.Length || (withFrameCounts && i >= frameCounts!.Length)) return false;
        index = (int)i;
        slot = slots[index];
        return slot >= 0;
    }
}
