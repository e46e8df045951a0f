/*
 * Gives tile-loading tests private fields of several shapes to fill: a number, a reference and
 * arrays of both kinds. Read-only properties show what landed, and GetTileData passes on the main
 * sprite and the tint.
 */
using System.Numerics;
using Engine.Tilemaps;

namespace Engine.Tests.Tilemaps;

/// <summary>A tile with authored private fields, as a tile asset file fills them.</summary>
internal sealed class AuthoredTestTile : TileBase
{
    [Authored] private int size = 0;
    [Authored] private Sprite?[] frames = [];
    [Authored] private Sprite? main = null;
    [Authored] private Vector2[] offsets = [];
    /// <summary>
    /// Has no [Authored] mark and no writer here, so it reads 0 unless a load sets it.
    /// </summary>
    private int notAuthored = 0;

    public Color Tint = Color.White;

    public int Size => size;
    public Sprite?[] Frames => frames;
    public Sprite? Main => main;
    public Vector2[] Offsets => offsets;
    public int NotAuthored => notAuthored;

    public override void GetTileData(CellPosition position, ITilemap tilemap, ref TileData tileData)
    {
        tileData.Sprite = main;
        tileData.Color = Tint;
    }
}
