using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Which keys make the engine's named buttons and axes. The reader is given as a function so the
/// mapping is tested without a keyboard.
/// </summary>
public static class InputBindings
{
    /// <summary>Button name and the keys that hold it down.</summary>
    public static readonly IReadOnlyList<(string Name, KeyboardKey[] Keys)> Buttons =
    [
        ("Fire1", [KeyboardKey.Space, KeyboardKey.LeftControl]),
        ("Cancel", [KeyboardKey.Escape]),
    ];

    /// <summary>Axis name, the keys that push it to -1 and those that push it to +1.</summary>
    public static readonly IReadOnlyList<(string Name, KeyboardKey[] Negative, KeyboardKey[] Positive)> Axes =
    [
        ("Horizontal", [KeyboardKey.A, KeyboardKey.Left], [KeyboardKey.D, KeyboardKey.Right]),
        ("Vertical", [KeyboardKey.S, KeyboardKey.Down], [KeyboardKey.W, KeyboardKey.Up]),
    ];

    /// <summary>
    /// Builds one frame's input from the key states and the pointer (already in canvas units): whether
    /// its button is held, and whether it went down or up since the previous frame.
    /// </summary>
    public static InputState Read(Func<KeyboardKey, bool> isKeyDown, Vector2 pointerCanvas, bool pointerDown, bool pointerPressed = false, bool pointerReleased = false)
    {
        ArgumentNullException.ThrowIfNull(isKeyDown);
        var state = new InputState
        {
            PointerPosition = pointerCanvas,
            PointerDown = pointerDown,
            PointerPressed = pointerPressed,
            PointerReleased = pointerReleased,
        };
        foreach (var (name, keys) in Buttons)
            if (keys.Any(isKeyDown)) state.ButtonsDown.Add(name);
        foreach (var (name, negative, positive) in Axes)
        {
            // Both directions held cancel out, as on a gamepad stick at rest.
            var value = (positive.Any(isKeyDown) ? 1f : 0f) - (negative.Any(isKeyDown) ? 1f : 0f);
            state.Axes[name] = value;
        }
        return state;
    }
}
