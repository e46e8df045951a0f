/*
 * Stands in for a real tile so that tests can see which cells a tilemap asks about and steer the
 * answers. Both callbacks log the position first and then copy the public fields into the struct
 * passed by reference, so a test sets the fields, lets the tilemap ask, and reads the lists.
 */
using System.Numerics;
using Engine.Tilemaps;

namespace Engine.Tests.Tilemaps;

/// <summary>A tile that records every question the tilemap asks it and answers what the test sets.</summary>
internal sealed class RecordingTile : TileBase
{
    public readonly List<CellPosition> DataAsked = new();
    public readonly List<CellPosition> AnimationAsked = new();
    public readonly List<ITilemap> TilemapsSeen = new();
    public Func<CellPosition, Sprite?> SpriteFor = _ => null;
    public Color Color = Color.White;
    public Matrix4x4 Transform = Matrix4x4.Identity;
    public TileFlags Flags;
    public Template? Instance;
    public Sprite?[]? Frames;
    public float Speed = 1f;
    public float Start;
    public bool Throw;

    public override void GetTileData(CellPosition position, ITilemap tilemap, ref TileData tileData)
    {
        // Logged before the throw, so a question that fails still counts, while tileData stays as
        // it was passed in.
        DataAsked.Add(position);
        TilemapsSeen.Add(tilemap);
        if (Throw) throw new InvalidOperationException("tile broke");
        tileData.Sprite = SpriteFor(position);
        tileData.Color = Color;
        tileData.Transform = Transform;
        tileData.Flags = Flags;
        tileData.InstancedObject = Instance;
    }

    public override bool GetTileAnimationData(CellPosition position, ITilemap tilemap, ref TileAnimationData tileAnimationData)
    {
        AnimationAsked.Add(position);
        // Null Frames means no animation; an empty array still answers true.
        if (Frames is null) return false;
        tileAnimationData.AnimatedSprites = Frames;
        tileAnimationData.AnimationSpeed = Speed;
        tileAnimationData.AnimationStartTime = Start;
        return true;
    }

    /// <summary>
    /// Clears the logs but keeps the answers set.
    /// </summary>
    public void Forget()
    {
        DataAsked.Clear();
        AnimationAsked.Clear();
        TilemapsSeen.Clear();
    }
}
