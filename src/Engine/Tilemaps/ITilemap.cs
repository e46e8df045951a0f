using System.Numerics;

namespace Engine.Tilemaps;

/// <summary>The tilemap as a tile asset sees it while answering for one of its cells.</summary>
public interface ITilemap
{
    /// <summary>The tile in the cell, or none.</summary>
    TileBase? GetTile(CellPosition position);

    /// <summary>Asks the cell's tile again for its data.</summary>
    void RefreshTile(CellPosition position);

    /// <summary>Size of one cell in the tilemap object's local units.</summary>
    Vector2 CellSize { get; }

    /// <summary>Animation frames per second, before each cell's speed.</summary>
    float AnimationFrameRate { get; }
}
