using System.Numerics;

namespace Engine;

/// <summary>Axis and button input of the current frame.</summary>
public static class Input
{
    private static EngineRuntime R => EngineRuntime.RequireCurrent();

    public static Vector2 PointerPosition => R.CurrentInput.PointerPosition;
    public static bool PointerDown => R.CurrentInput.PointerDown;

    /// <summary>Value of a named axis ("Horizontal", "Vertical"), from -1 to 1; 0 when unknown.</summary>
    public static float GetAxis(string name) => R.CurrentInput.Axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>True while a named button ("Fire1", "Jump") is held.</summary>
    public static bool GetButton(string name) => R.CurrentInput.ButtonsDown.Contains(name);

    /// <summary>True in the frame a named button went down.</summary>
    public static bool GetButtonDown(string name) => R.CurrentInput.ButtonsDown.Contains(name) && !R.PreviousInput.ButtonsDown.Contains(name);

    /// <summary>True in the frame a named button went up.</summary>
    public static bool GetButtonUp(string name) => !R.CurrentInput.ButtonsDown.Contains(name) && R.PreviousInput.ButtonsDown.Contains(name);
}
