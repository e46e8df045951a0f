/*
 * Tests a queue number against two inclusive bounds, which FilterSettings.Accepts uses to pick
 * renderers.
 */
namespace Engine.Rendering.Pipeline;

/// <summary>A closed range of render queues.</summary>
public readonly record struct QueueRange(int Lower, int Upper)
{
    public static readonly QueueRange Opaque = new(0, 2500);
    /// <summary>
    /// Starts one past Opaque, so queue 2500 is not in both.
    /// </summary>
    public static readonly QueueRange Transparent = new(2501, 5000);
    public static readonly QueueRange All = new(0, 5000);

    /// <summary>
    /// When Lower exceeds Upper, nothing matches.
    /// </summary>
    public bool Contains(int queue) => queue >= Lower && queue <= Upper;
}
