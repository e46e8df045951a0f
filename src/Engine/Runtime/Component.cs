using System.Collections;

namespace Engine;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls the life-cycle hooks:
/// wake (once, when first active), enabled/disabled, start (once, before the first frame),
/// frame, physics step, destroyed, pause and quit. An exception from a hook is logged and the
/// engine goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool Woken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;
    internal int FrameSlot = -1;
    internal int PhysicsSlot = -1;

    /// <summary>Called once the component sits on its object, with the engine it was made in (none outside any).</summary>
    internal virtual void Created(EngineRuntime? runtime) { }

    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    /// <summary>The object this component sits on.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>Whether the component takes part in the life cycle; toggling calls enabled/disabled.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || Object is null) return;
            Object.Runtime?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object is not null && Object.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>The engine this component lives in: its object's (see <see cref="SceneObject.Runtime"/>).</summary>
    internal EngineRuntime? Runtime => Object?.Runtime;

    /// <summary>The component's engine; fails as the static facades do when there is none.</summary>
    internal EngineRuntime RequireRuntime() => Object?.Runtime ?? EngineRuntime.RequireCurrent();

    /// <summary>Starts a frame-stepped routine on this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return RequireRuntime().Routines.Start(this, routine);
    }

    /// <summary>Stops a routine of this component; its pending finally blocks run.</summary>
    public void StopRoutine(Routine routine) => routine?.Stop();

    /// <summary>Stops every routine running on this component.</summary>
    public void StopAllRoutines() => Object?.Runtime?.Routines.StopAll(this);

    /// <summary>Calls an action once after the given scaled game seconds (delayed call).</summary>
    public Routine CallLater(Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartRoutine(Delayed(action, seconds));
    }

    private static IEnumerator Delayed(Action action, float seconds)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    protected internal virtual void OnWake() { }
    protected internal virtual void OnEnabled() { }

    /// <summary>Called once before the first frame; a returned routine runs on this component.</summary>
    protected internal virtual IEnumerator? OnStart() => null;

    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnQuit() { }

    /// <summary>Another collider began to overlap a trigger collider of this component's object.</summary>
    protected internal virtual void OnTriggerEntered(Physics.Collider other) { }

    /// <summary>Another collider stopped overlapping a trigger collider of this component's object.</summary>
    protected internal virtual void OnTriggerLeft(Physics.Collider other) { }
}
