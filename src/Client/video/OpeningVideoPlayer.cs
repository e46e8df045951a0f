using Engine;

/// <summary>
/// The opening video that the update window carries. Only the flag that gates the hand-over to the
/// game exists so far; the player itself (intro, loop, posters) comes later and nothing here plays.
/// </summary>
public sealed class OpeningVideoPlayer : Component
{
    /// <summary>True once the opening no longer holds back the hand-over to the game.</summary>
    public bool IsFinished { get; private set; }
}
