/*
 * Carries components from waking to destruction and keeps the lists of those that want per-frame
 * or physics callbacks. Adding a component, toggling it or activating a tree leads to
 * WakeAndEnable, which queues a component's first start; RunPendingStarts then calls OnStart and
 * puts it in the lists. Flags and slot numbers on each component record how far it has come. Hooks
 * can re-enter this code, so flags are set before a hook runs and state is checked again after it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The component life cycle: wake, enable, start, frame lists, disable, destroy.</summary>
public sealed partial class EngineRuntime
{
    // Process-wide by nature: what a type overrides is the same for every run. Keyed and valued by classes, so
    // that the cache runs the runtime's precompiled code: a tuple key had its code compiled on the main thread
    // in the first frame.
    private static readonly ConcurrentDictionary<Type, FrameCallbacks> OverrideCache = new();
    /// <summary>
    /// A component's FrameSlot is its index here, or -1 when it is not listed; a null entry is one
    /// that was removed. The physics list pairs with PhysicsSlot in the same way.
    /// </summary>
    private readonly List<Component?> _frame = new();
    private readonly List<Component?> _physics = new();
    private readonly List<Component> _pendingStarts = new();
    private int _holes;

    /// <summary>Which per-frame callbacks a component type overrides.</summary>
    private sealed record FrameCallbacks(bool Frame, bool PhysicsStep);

    private static FrameCallbacks CallbacksOf(Type type) => OverrideCache.GetOrAdd(type, static t =>
        new FrameCallbacks(Overrides(t, nameof(Component.OnFrame)), Overrides(t, nameof(Component.OnPhysicsStep))));

    private static bool Overrides(Type type, string method)
    {
        // Parameterless lookup: an unrelated overload of the same name must neither match nor make the lookup ambiguous.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must be Component's own, which rejects a method that merely hides it
        // with "new"; the second test rejects a type that just inherits the empty default.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    /// <summary>Wakes and enables a freshly built tree, parents first, when it is active.</summary>
    internal void ActivateNewTree(SceneObject root)
    {
        if (root.ActiveInHierarchy) ActivateSubtree(root);
    }

    private void ActivateSubtree(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        // Loops over a copy, because hooks may add or remove components while it runs.
        foreach (var c in o.Components.ToArray()) WakeAndEnable(c);
        foreach (var child in o.Children.ToArray())
            if (child.ActiveSelf) ActivateSubtree(child);
    }

    private void WakeAndEnable(Component c)
    {
        if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        if (!c.Woken)
        {
            c.Woken = true;
            Guard(c.OnWake, c);
        }
        // OnWake may have disabled, destroyed or already enabled the component, so everything is
        // tested again. A disabled component on an active object is still woken.
        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.Object.ActiveInHierarchy) Enable(c);
    }

    private void Enable(Component c)
    {
        c.EnabledCalled = true;
        Guard(c.OnEnabled, c);
        // OnEnabled may have switched the component off again; Disable has then cleared the flag,
        // and nothing may be queued or listed.
        if (c.IsDestroyed || !c.EnabledCalled) return;
        if (!c.Started)
        {
            if (!c.StartQueued) { c.StartQueued = true; _pendingStarts.Add(c); }
        }
        else
        {
            AddToLists(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        // Cleared before the hook, so a nested call returns early and each OnEnabled gets at most
        // one OnDisabled.
        c.EnabledCalled = false;
        RemoveFromLists(c);
        Guard(c.OnDisabled, c);
    }

    internal void ComponentAdded(Component c) => WakeAndEnable(c);

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.Object.ActiveInHierarchy) return;
        if (c.Enabled) WakeAndEnable(c);
        else Disable(c);
    }

    internal void HierarchyActivationChanged(SceneObject o, bool nowActive)
    {
        if (nowActive) { ActivateSubtree(o); return; }
        // Deactivating an object stops its routines, whereas clearing Enabled on one component
        // only goes through Disable and leaves them running.
        Routines.StopAllUnder(o);
        DisableSubtree(o);
    }

    private void DisableSubtree(SceneObject o)
    {
        foreach (var c in o.Components.ToArray()) Disable(c);
        foreach (var child in o.Children.ToArray()) DisableSubtree(child);
    }

    private void RunPendingStarts()
    {
        // Components enabled by a start of this frame start in this frame too.
        for (var i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            // Cleared even when the start is skipped, so that a component disabled while waiting
            // can be queued again by its next Enable.
            c.StartQueued = false;
            if (c.Started || !c.IsActiveAndEnabled || !c.EnabledCalled) continue;
            c.Started = true;
            System.Collections.IEnumerator? routine = null;
            try { routine = c.OnStart(); } catch (Exception e) { EngineLog.Exception(e, c); }
            if (routine is not null && c.IsActiveAndEnabled) Guard(() => Routines.Start(c, routine), c);
            if (c.EnabledCalled && !c.IsDestroyed) AddToLists(c);
        }
        _pendingStarts.Clear();
    }

    private void AddToLists(Component c)
    {
        var callbacks = CallbacksOf(c.GetType());
        if (c.FrameSlot < 0 && callbacks.Frame) { c.FrameSlot = _frame.Count; _frame.Add(c); }
        if (c.PhysicsSlot < 0 && callbacks.PhysicsStep) { c.PhysicsSlot = _physics.Count; _physics.Add(c); }
    }

    private void RemoveFromLists(Component c)
    {
        // Leaves a hole instead of removing the entry, which would shift later components away
        // from their stored slots.
        if (c.FrameSlot >= 0) { _frame[c.FrameSlot] = null; c.FrameSlot = -1; _holes++; }
        if (c.PhysicsSlot >= 0) { _physics[c.PhysicsSlot] = null; c.PhysicsSlot = -1; _holes++; }
    }

    private void CompactLists()
    {
        // Compacts once holes reach a quarter of all entries, rounded down: with 10 entries, one
        // hole waits and two trigger it.
        if (_holes == 0 || _holes < (_frame.Count + _physics.Count) / 4) return;
        Compact(_frame, static (c, i) => c.FrameSlot = i);
        Compact(_physics, static (c, i) => c.PhysicsSlot = i);
        _holes = 0;
    }

    private static void Compact(List<Component?> list, Action<Component, int> setSlot)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            // The write index never passes the read index, so order survives: [A, null, B] becomes
            // [A, B] and B's slot drops from 2 to 1.
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Destroys an object and everything below it: disable, then destroyed callbacks, children first.</summary>
    internal void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        Routines.StopAllUnder(o);
        DisableSubtree(o);
        DestroyTree(o);
        o.DetachFromParent();
    }

    private static void DestroyTree(SceneObject o)
    {
        foreach (var child in o.Children.ToArray()) DestroyTree(child);
        foreach (var c in o.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            // A component that never woke gets no OnDestroyed. The destroyed mark follows the
            // hook, so the component still counts as alive inside it.
            if (c.Woken) Guard(c.OnDestroyed, c);
            c.IsDestroyed = true;
        }
        o.IsDestroyed = true;
    }

    internal void DestroyComponent(Component c)
    {
        Routines.StopAll(c);
        Disable(c);
        if (c.Woken) Guard(c.OnDestroyed, c);
        c.IsDestroyed = true;
        c.Object.RemoveComponent(c);
    }
}
