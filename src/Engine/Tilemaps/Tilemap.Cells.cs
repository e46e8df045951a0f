using System.Numerics;

namespace Engine.Tilemaps;

public sealed partial class Tilemap
{
    private readonly Dictionary<CellPosition, Cell> _cells = new();

    /// <summary>The number of cells that hold a tile.</summary>
    public int TileCount => _cells.Count;

    /// <summary>The positions of the cells that hold a tile.</summary>
    public IEnumerable<CellPosition> OccupiedCells => _cells.Keys;

    /// <summary>The tile data cached at the cell's last refresh, with the cell's own colour and transform where the tile allows them.</summary>
    public bool TryGetTileData(CellPosition position, out TileData tileData)
    {
        if (!_cells.TryGetValue(position, out var cell))
        {
            tileData = TileData.Empty;
            return false;
        }
        tileData = cell.Effective();
        return true;
    }

    /// <summary>The animation data cached at the cell's last refresh; false for an empty or static cell.</summary>
    public bool TryGetAnimationData(CellPosition position, out TileAnimationData animation)
    {
        if (_cells.TryGetValue(position, out var cell) && cell.Animates)
        {
            animation = cell.Animation;
            return true;
        }
        animation = TileAnimationData.Empty;
        return false;
    }

    /// <summary>The sprite the cell shows at game time <paramref name="time"/>: the current frame of an animated cell.</summary>
    public Sprite? GetSprite(CellPosition position, float time) =>
        _cells.TryGetValue(position, out var cell) ? cell.SpriteAt(time, _animationFrameRate) : null;

    /// <summary>Sets the cell's own colour; it shows unless the tile locks its colour. Kept until the cell is emptied.</summary>
    public void SetColor(CellPosition position, Color color)
    {
        if (_cells.TryGetValue(position, out var cell)) cell.ColorOverride = color;
    }

    /// <summary>Sets the cell's own transform (cell units); it applies unless the tile locks its transform.</summary>
    public void SetTransformMatrix(CellPosition position, Matrix4x4 transform)
    {
        if (_cells.TryGetValue(position, out var cell)) cell.TransformOverride = transform;
    }

    private void RemoveCell(CellPosition position)
    {
        if (!_cells.Remove(position, out var cell)) return;
        cell.DropInstance();
    }

    /// <summary>Asks the tile for both answers and keeps them; a tile that fails leaves the cell empty.</summary>
    private void Refresh(CellPosition position, Cell cell)
    {
        var data = TileData.Empty;
        var animation = TileAnimationData.Empty;
        var animates = false;
        var tile = cell.Tile;
        if (tile is not null && !tile.IsDestroyed)
        {
            try
            {
                tile.GetTileData(position, this, ref data);
                animates = tile.GetTileAnimationData(position, this, ref animation);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, this);
                data = TileData.Empty;
                animates = false;
            }
        }
        cell.Data = data;
        cell.Animation = animation;
        cell.Animates = animates && animation.AnimatedSprites is { Length: > 0 };
        PlaceInstance(position, cell);
    }

    /// <summary>Instantiates the cell's template at the cell's centre; the one of an earlier answer goes first.</summary>
    private void PlaceInstance(CellPosition position, Cell cell)
    {
        var template = cell.Data.InstancedObject;
        if (cell.Instance is not null && ReferenceEquals(cell.InstanceTemplate, template) && EngineObject.IsAlive(cell.Instance)) return;
        cell.DropInstance();
        if (template is null || template.IsDestroyed || IsDestroyed || Object?.Runtime is null) return;
        cell.Instance = template.Instantiate(Object);
        cell.Instance.LocalPosition = new Vector3((position.X + 0.5f) * _cellSize.X, (position.Y + 0.5f) * _cellSize.Y, position.Z);
        cell.InstanceTemplate = template;
    }

    private sealed class Cell
    {
        public TileBase? Tile;
        public TileData Data = TileData.Empty;
        public TileAnimationData Animation = TileAnimationData.Empty;
        public bool Animates;
        public Color? ColorOverride;
        public Matrix4x4? TransformOverride;
        public SceneObject? Instance;
        public Template? InstanceTemplate;

        public TileData Effective()
        {
            var d = Data;
            if (ColorOverride is { } c && (d.Flags & TileFlags.LockColor) == 0) d.Color = c;
            if (TransformOverride is { } t && (d.Flags & TileFlags.LockTransform) == 0) d.Transform = t;
            return d;
        }

        public Sprite? SpriteAt(float time, float frameRate)
        {
            if (!Animates) return Data.Sprite;
            var frames = Animation.AnimatedSprites!;
            return frames[TileAnimationData.FrameIndex(time, Animation.AnimationStartTime, frameRate, Animation.AnimationSpeed, frames.Length)];
        }

        public void DropInstance()
        {
            if (Instance is not null) SceneObject.Destroy(Instance);
            Instance = null;
            InstanceTemplate = null;
        }
    }
}
