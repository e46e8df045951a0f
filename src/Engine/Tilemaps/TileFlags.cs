namespace Engine.Tilemaps;

/// <summary>Which parts of a tile's answer the tilemap's per-cell settings may not replace.</summary>
[Flags]
public enum TileFlags
{
    None = 0,
    /// <summary>The cell's colour set on the tilemap is ignored; the tile's colour holds.</summary>
    LockColor = 1,
    /// <summary>The cell's transform set on the tilemap is ignored; the tile's transform holds.</summary>
    LockTransform = 2,
}
