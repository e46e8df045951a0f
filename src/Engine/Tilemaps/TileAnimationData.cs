namespace Engine.Tilemaps;

/// <summary>How a cell animates: its frames, a multiplier of the tilemap's frame rate, and when frame 0 began.</summary>
public struct TileAnimationData
{
    /// <summary>The frames in order; a missing one draws nothing while it is current.</summary>
    public Sprite?[]? AnimatedSprites { get; set; }

    /// <summary>Frames advance at the tilemap's animation frame rate times this.</summary>
    public float AnimationSpeed { get; set; }

    /// <summary>Game time, in seconds, at which frame 0 starts.</summary>
    public float AnimationStartTime { get; set; }

    /// <summary>What the tilemap hands to a tile before asking: no frames, speed 1, start 0.</summary>
    public static TileAnimationData Empty => new() { AnimationSpeed = 1f };

    /// <summary>
    /// The frame shown at game time <paramref name="time"/>: floor((time - start) x frameRate x speed)
    /// modulo the frame count, counted forwards also before the start. -1 when there are no frames.
    /// </summary>
    public static int FrameIndex(float time, float startTime, float frameRate, float speed, int frameCount)
    {
        if (frameCount <= 0) return -1;
        var frames = Math.Floor(((double)time - startTime) * frameRate * speed);
        if (!double.IsFinite(frames)) return 0;
        var index = frames % frameCount;
        if (index < 0) index += frameCount;
        return (int)index;
    }
}
