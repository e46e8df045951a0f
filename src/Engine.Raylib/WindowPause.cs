namespace Engine.Raylib;

/// <summary>
/// Turns the window's state into the engine's pause and resume: a minimised window pauses the
/// application, and so does a window that has lost the focus unless the application has asked to
/// keep running in the background. Pause handlers hear each change once.
/// </summary>
internal sealed class WindowPause(EngineRuntime runtime)
{
    public bool IsPaused { get; private set; }

    /// <summary>Looks at the window once a frame, before the engine steps.</summary>
    public void Update(bool focused, bool minimized)
    {
        var paused = minimized || (!focused && !runtime.RunInBackground);
        if (paused == IsPaused) return;
        IsPaused = paused;
        runtime.SetPaused(paused);
    }
}
