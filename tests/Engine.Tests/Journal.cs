using System.Collections;

namespace Engine.Tests;

/// <summary>
/// The order in which life-cycle hooks ran in the running engine, shared by the recording components of a
/// test. Kept by the engine, so tests with engines of their own run side by side.
/// </summary>
public static class Journal
{
    public static List<string> Lines => EngineRuntime.RequireCurrent().Services.Get<Entries>();

    public static void Clear() => Lines.Clear();

    public static void Add(string line) => Lines.Add(line);

    private sealed class Entries : List<string>;
}

/// <summary>Records every life-cycle hook as "Label:hook" (the object's name when no label is set).</summary>
public class Recorder : Component
{
    public string Label = "";

    private string Tag => Label.Length > 0 ? Label : Object.Name;

    /// <summary>When set, OnWake throws, to show a failing hook does not stop the others.</summary>
    public bool ThrowOnWake;

    /// <summary>When set, every OnFrame throws after recording itself.</summary>
    public bool ThrowOnFrame;

    protected internal override void OnWake()
    {
        Journal.Add(Tag + ":wake");
        if (ThrowOnWake) throw new InvalidOperationException("wake failed");
    }

    protected internal override void OnEnabled() => Journal.Add(Tag + ":enabled");

    protected internal override IEnumerator? OnStart()
    {
        Journal.Add(Tag + ":start");
        return null;
    }

    protected internal override void OnFrame()
    {
        Journal.Add(Tag + ":frame");
        if (ThrowOnFrame) throw new InvalidOperationException(Tag + " frame failed");
    }
    protected internal override void OnDisabled() => Journal.Add(Tag + ":disabled");
    protected internal override void OnDestroyed() => Journal.Add(Tag + ":destroyed");
    protected internal override void OnPause(bool paused) => Journal.Add(Tag + (paused ? ":pause" : ":resume"));
    protected internal override void OnQuit() => Journal.Add(Tag + ":quit");
}

/// <summary>A component with no hooks of its own: a host for routines started by a test.</summary>
public sealed class RoutineHost : Component
{
}
