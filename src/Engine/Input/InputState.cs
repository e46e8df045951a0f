using System.Numerics;

namespace Engine;

/// <summary>
/// The input of one frame, pushed into the engine by the loop (the window backend or a test).
/// Pointer coordinates are in canvas units (the 1280x720 reference canvas).
/// </summary>
public sealed class InputState
{
    public Vector2 PointerPosition { get; set; }

    /// <summary>Whether the pointer button is held as the frame begins.</summary>
    public bool PointerDown { get; set; }

    /// <summary>
    /// The pointer button went down since the previous frame, even when it is up again by now: a tap
    /// shorter than a frame shows here and in <see cref="PointerReleased"/>, not in <see cref="PointerDown"/>.
    /// </summary>
    public bool PointerPressed { get; set; }

    /// <summary>The pointer button went up since the previous frame, even when it is down again by now.</summary>
    public bool PointerReleased { get; set; }
    public HashSet<string> ButtonsDown { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);

    public InputState Clone()
    {
        var c = new InputState();
        c.CopyFrom(this);
        return c;
    }

    /// <summary>Makes this state equal to another without allocating once the collections have grown.</summary>
    internal void CopyFrom(InputState other)
    {
        if (ReferenceEquals(this, other)) return;
        PointerPosition = other.PointerPosition;
        PointerDown = other.PointerDown;
        PointerPressed = other.PointerPressed;
        PointerReleased = other.PointerReleased;
        ButtonsDown.Clear();
        foreach (var b in other.ButtonsDown) ButtonsDown.Add(b);
        Axes.Clear();
        foreach (var kv in other.Axes) Axes[kv.Key] = kv.Value;
    }
}
