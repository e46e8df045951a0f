using System.Numerics;
using Engine.Rendering;

namespace Engine.Tilemaps;

/// <summary>
/// Draws the <see cref="Tilemap"/> on its object: one world quad per cell that shows a sprite now (the
/// current frame of an animated cell, at the engine's scaled game time). A sprite is
/// width / <see cref="PixelsPerUnit"/> by height / <see cref="PixelsPerUnit"/> local units, centred on its
/// cell, with the tile's transform applied in cell units about the cell's centre; with
/// <see cref="PixelsPerUnit"/> 0 every sprite fills exactly one cell.
/// </summary>
public sealed class TilemapRenderer : Renderer
{
    private float _pixelsPerUnit = 16f;

    /// <summary>Sprite pixels per local unit (16 unless set); 0 stretches each sprite over its cell.</summary>
    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set => _pixelsPerUnit = float.IsFinite(value) && value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Pixels per unit must be a finite number of 0 or more.");
    }

    public override void CollectQuads(List<WorldQuad> into) => CollectQuads(into, Clock.Time);

    /// <summary>Adds the quads of the cells as they show at the given game time.</summary>
    public void CollectQuads(List<WorldQuad> into, float time)
    {
        ArgumentNullException.ThrowIfNull(into);
        var map = Object?.GetComponent<Tilemap>();
        if (map is null || map.IsDestroyed) return;
        var cellSize = map.CellSize;
        var mapTint = map.Color;
        var toWorld = Matrix4x4.CreateScale(cellSize.X, cellSize.Y, 1f) * WorldMatrix.Of(Object!);
        foreach (var position in map.OccupiedCells)
        {
            var sprite = map.GetSprite(position, time);
            if (!EngineObject.IsAlive(sprite) || !EngineObject.IsAlive(sprite!.Texture)) continue;
            map.TryGetTileData(position, out var data);
            into.Add(Quad(sprite, data, position, cellSize, toWorld, mapTint));
        }
    }

    private WorldQuad Quad(Sprite sprite, in TileData data, CellPosition position, Vector2 cellSize, in Matrix4x4 toWorld, Color mapTint)
    {
        // Size in cell units: the sprite's pixels at PixelsPerUnit, measured against the cell.
        var size = _pixelsPerUnit > 0
            ? new Vector2(sprite.Width / _pixelsPerUnit / cellSize.X, sprite.Height / _pixelsPerUnit / cellSize.Y)
            : Vector2.One;
        var cellCentre = Matrix4x4.CreateTranslation(position.X + 0.5f, position.Y + 0.5f, position.Z);
        var transform = Matrix4x4.CreateScale(size.X, size.Y, 1f) * data.Transform * cellCentre * toWorld;
        var t = sprite.Texture;
        var uv = new Vector4((float)sprite.X / t.Width, (float)sprite.Y / t.Height, (float)(sprite.X + sprite.Width) / t.Width, (float)(sprite.Y + sprite.Height) / t.Height);
        var c = data.Color;
        return new WorldQuad(transform, t, uv, new Color(c.R * mapTint.R, c.G * mapTint.G, c.B * mapTint.B, c.A * mapTint.A));
    }
}
