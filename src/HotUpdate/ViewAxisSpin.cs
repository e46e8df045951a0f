using System.Numerics;
using Engine;

namespace HotUpdate;

/// <summary>
/// Keeps a flat picture lying across the battle camera's view while its parent tumbles: the camera looks
/// straight down, so of the parent's world rotation only the turn about the world's up axis is drawn. A
/// spinning asteroid then turns in the picture's plane instead of showing its edge; the spin of its rigid
/// body, which the physics steps integrate, is left as it is.
/// </summary>
public sealed class ViewAxisSpin : Component
{
    // The picture's own rotation in its template (laid flat, top toward +z), applied before the turn.
    private Quaternion _authored = Quaternion.Identity;

    protected override void OnWake()
    {
        _authored = Object.LocalRotation;
        Face();
    }

    // Per-frame callbacks run after the frame's physics steps, so the frame is drawn with this turn.
    protected override void OnFrame() => Face();

    private void Face()
    {
        if (Object.Parent is { } parent) Object.Rotation = TurnAboutUp(parent.Rotation) * _authored;
    }

    /// <summary>The part of a rotation that turns about the world's up axis (the twist of a swing-twist split).</summary>
    public static Quaternion TurnAboutUp(Quaternion rotation)
    {
        var length = MathF.Sqrt(rotation.Y * rotation.Y + rotation.W * rotation.W);
        // A half turn about an axis in the ground plane has no turn about up to keep.
        return length < 1e-6f ? Quaternion.Identity : new Quaternion(0, rotation.Y / length, 0, rotation.W / length);
    }
}
