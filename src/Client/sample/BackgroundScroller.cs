using System.Numerics;
using Engine;

/// <summary>
/// Scrolls a backdrop along the world z axis in a repeating band: the offset follows the game clock,
/// so it jumps back by one band length each time it wraps.
/// </summary>
public sealed class BackgroundScroller : Component
{
    /// <summary>World units per second of game time; set in the scene.</summary>
    public float ScrollSpeed;

    /// <summary>Length of the repeating band along z; set in the scene, positive.</summary>
    public float TileSizeZ;

    private Vector3 _startPosition;

    protected override System.Collections.IEnumerator? OnStart()
    {
        _startPosition = Object.Position;
        return null;
    }

    protected override void OnFrame()
    {
        var t = Clock.Time * ScrollSpeed;
        var offset = t - TileSizeZ * MathF.Floor(t / TileSizeZ);
        // Written so that a band of no length (NaN offset) also stays at the start.
        if (!(offset >= 0f)) offset = 0f;
        else if (offset > TileSizeZ) offset = TileSizeZ;
        Object.Position = _startPosition + Vector3.UnitZ * offset;
    }
}
