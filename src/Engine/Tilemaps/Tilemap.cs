using System.Numerics;

namespace Engine.Tilemaps;

/// <summary>
/// A grid of cells in its object's local x–y plane, cell (x, y) covering [x, x+1] × [y, y+1] scaled by
/// <see cref="CellSize"/>. Each cell holds a tile asset; when a cell is set or refreshed the tilemap asks
/// its tile for the tile data and the animation data and keeps the answers until the next refresh.
/// A template fills a rectangle with one tile through <see cref="FillTile"/>, <see cref="FillMin"/> and
/// <see cref="FillMax"/>, applied when the component wakes.
/// </summary>
public sealed partial class Tilemap : Component, ITilemap
{
    /// <summary>The most cells one fill may cover, so a mistyped rectangle fails instead of exhausting memory.</summary>
    public const long MaxFillCells = 1 << 22;

    private float _animationFrameRate = 1f;
    private Vector2 _cellSize = Vector2.One;

    /// <summary>Animation frames per second, before each cell's speed; 0 holds every cell on its first frame.</summary>
    public float AnimationFrameRate
    {
        get => _animationFrameRate;
        set => _animationFrameRate = float.IsFinite(value) && value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The animation frame rate must be a finite number of 0 or more.");
    }

    /// <summary>Size of one cell in local units, (1, 1) unless set.</summary>
    public Vector2 CellSize
    {
        get => _cellSize;
        set => _cellSize = float.IsFinite(value.X) && float.IsFinite(value.Y) && value.X > 0 && value.Y > 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size must be positive in x and y.");
    }

    /// <summary>Tint of the whole map, multiplied with each cell's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A tile placed in every cell from <see cref="FillMin"/> to <see cref="FillMax"/> (both included) on wake.</summary>
    public TileBase? FillTile { get; set; }

    public CellPosition FillMin { get; set; }

    public CellPosition FillMax { get; set; }

    protected internal override void OnWake()
    {
        if (FillTile is not null) BoxFill(FillTile, FillMin, FillMax);
    }

    /// <summary>
    /// Places the tile in every cell from min to max, both included, on each axis (none clears them).
    /// </summary>
    /// <exception cref="ArgumentException">A max below its min, or more than <see cref="MaxFillCells"/> cells.</exception>
    public void BoxFill(TileBase? tile, CellPosition min, CellPosition max)
    {
        if (max.X < min.X || max.Y < min.Y || max.Z < min.Z)
            throw new ArgumentException($"The fill's end {max} lies below its start {min}.", nameof(max));
        // In doubles: each side reaches 2^32, so a product of longs could wrap round to a small count.
        var count = ((double)max.X - min.X + 1) * ((double)max.Y - min.Y + 1) * ((double)max.Z - min.Z + 1);
        if (count > MaxFillCells)
            throw new ArgumentException($"The fill from {min} to {max} covers {count} cells; at most {MaxFillCells} are allowed.", nameof(max));
        for (long z = min.Z; z <= max.Z; z++)
        for (long x = min.X; x <= max.X; x++)
        for (long y = max.Y; y >= min.Y; y--)
            SetTile(new CellPosition((int)x, (int)y, (int)z), tile);
    }

    /// <summary>Puts a tile in the cell (none empties it) and asks the tile for the cell's data.</summary>
    public void SetTile(CellPosition position, TileBase? tile)
    {
        if (tile is null)
        {
            RemoveCell(position);
            return;
        }
        if (!_cells.TryGetValue(position, out var cell))
        {
            cell = new Cell();
            _cells.Add(position, cell);
        }
        cell.Tile = tile;
        Refresh(position, cell);
    }

    /// <summary>The tile in the cell, or none.</summary>
    public TileBase? GetTile(CellPosition position) => _cells.TryGetValue(position, out var cell) ? cell.Tile : null;

    /// <summary>Empties every cell.</summary>
    public void ClearAllTiles()
    {
        foreach (var cell in _cells.Values) cell.DropInstance();
        _cells.Clear();
    }

    /// <summary>Asks the cell's tile again for its data; an empty cell stays empty.</summary>
    public void RefreshTile(CellPosition position)
    {
        if (_cells.TryGetValue(position, out var cell)) Refresh(position, cell);
    }

    /// <summary>Asks every cell's tile again for its data.</summary>
    public void RefreshAllTiles()
    {
        // A snapshot: a tile may set other cells while it answers.
        foreach (var position in _cells.Keys.ToArray())
        {
            if (_cells.TryGetValue(position, out var cell)) Refresh(position, cell);
        }
    }

    protected internal override void OnDestroyed() => ClearAllTiles();
}
