namespace Engine.Tilemaps;

/// <summary>The shape a cell offers to physics.</summary>
public enum TileColliderType
{
    None,
    /// <summary>The sprite's outline.</summary>
    Sprite,
    /// <summary>The whole cell.</summary>
    Grid,
}
