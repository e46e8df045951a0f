namespace Engine.Tilemaps;

/// <summary>
/// A tile asset: placed in cells of a tilemap, it answers, cell by cell, what the cell shows and
/// whether it animates. The base answers an empty, static tile.
/// </summary>
public abstract class TileBase : EngineObject
{
    /// <summary>The asset's name (its location or file name without the ending when loaded).</summary>
    public string Name { get; set; } = "";

    /// <summary>Fills what the cell at the position shows; called whenever the tilemap refreshes the cell.</summary>
    public virtual void GetTileData(CellPosition position, ITilemap tilemap, ref TileData tileData) => tileData = TileData.Empty;

    /// <summary>True when the cell animates and the data has been filled; false leaves the data as passed.</summary>
    public virtual bool GetTileAnimationData(CellPosition position, ITilemap tilemap, ref TileAnimationData tileAnimationData) => false;

    public override string ToString() => Name;
}
