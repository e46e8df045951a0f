using System.Collections;

namespace Engine;

/// <summary>Keeps every running routine and steps the ready ones once per frame.</summary>
internal sealed class RoutineRunner
{
    private readonly EngineRuntime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _snapshot = new();

    public RoutineRunner(EngineRuntime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!EngineObject.IsAlive(owner) || !EngineObject.IsAlive(owner.Object))
            throw new InvalidOperationException("A routine cannot start on a destroyed component.");
        if (!owner.Object.ActiveInHierarchy)
            throw new InvalidOperationException($"A routine cannot start on '{owner.Object.Name}': the object is inactive.");
        var r = new Routine(owner, body);
        _routines.Add(r);
        r.Step(_runtime.FrameCount);
        if (r.IsFinished) _routines.Remove(r);
        return r;
    }

    /// <summary>Steps every routine that is ready this frame; routines started meanwhile wait for the next.</summary>
    public void StepAll()
    {
        var frame = _runtime.FrameCount;
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        foreach (var r in _snapshot)
        {
            if (r.IsFinished) continue;
            if (!r.Owner.Object.ActiveInHierarchy || r.Owner.IsDestroyed) { r.Stop(); continue; }
            if (r.IsReady(frame)) r.Step(frame);
        }
        _snapshot.Clear(); // keep no finished routines alive until the next frame
        _routines.RemoveAll(static r => r.IsFinished);
    }

    /// <summary>Stops every routine of the engine (shutdown).</summary>
    public void StopEverything()
    {
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines.ToArray())
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
        _routines.RemoveAll(static r => r.IsFinished);
    }

    /// <summary>Stops the routines of components on this object and below (deactivated or destroyed).</summary>
    public void StopAllUnder(SceneObject root)
    {
        foreach (var r in _routines.ToArray())
        {
            for (var o = r.Owner.Object; o is not null; o = o.Parent)
            {
                if (ReferenceEquals(o, root)) { r.Stop(); break; }
            }
        }
        _routines.RemoveAll(static r => r.IsFinished);
    }
}
