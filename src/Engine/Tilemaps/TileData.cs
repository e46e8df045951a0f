using System.Numerics;

namespace Engine.Tilemaps;

/// <summary>What a tile asset answers for one cell: what to draw there and how.</summary>
public struct TileData
{
    /// <summary>The picture of the cell; none draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint of the sprite.</summary>
    public Color Color { get; set; }

    /// <summary>Placement of the sprite inside its cell, in cell units, about the cell's centre.</summary>
    public Matrix4x4 Transform { get; set; }

    public TileFlags Flags { get; set; }

    public TileColliderType ColliderType { get; set; }

    /// <summary>A template the tilemap instantiates at the cell's centre, as a child of the tilemap's object.</summary>
    public Template? InstancedObject { get; set; }

    /// <summary>What the tilemap hands to a tile before asking: no sprite, white, identity, no flags, no collider.</summary>
    public static TileData Empty => new() { Color = Color.White, Transform = Matrix4x4.Identity };
}
