using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The physics of one engine: after the components' physics-step callbacks of each fixed step it moves
/// the rigid bodies, then finds the pairs of enabled colliders that overlap (through a grid, see
/// <see cref="BroadPhase"/>) and reports the contacts that began or ended. Bodies and colliders are kept
/// in creation order, so a step always runs the same way.
/// Created on demand by the first rigid body or collider that is enabled.
/// </summary>
internal sealed partial class PhysicsWorld : IEngineSystem
{
    private readonly EngineRuntime _runtime;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();

    private PhysicsWorld(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.PhysicsStepCompleted += Step;
    }

    /// <summary>Acceleration of bodies that use gravity, world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The engine's physics world, created and added as a system on first use.</summary>
    public static PhysicsWorld Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetSystem<PhysicsWorld>() is { } world) return world;
        world = new PhysicsWorld(runtime);
        runtime.AddSystem(world);
        return world;
    }

    internal void Register(RigidBody body)
    {
        if (body.Registered) return;
        body.Registered = true;
        InsertInOrder(_bodies, body, static b => b.Sequence);
    }

    internal void Register(Collider collider)
    {
        if (collider.Registered) return;
        collider.Registered = true;
        InsertInOrder(_colliders, collider, static c => c.Sequence);
    }

    /// <summary>One physics step: motion, then contacts.</summary>
    public void Step(float dt)
    {
        _bodies.RemoveAll(static b => b.IsDestroyed);
        // Counted once: bodies enabled by a contact callback move from the next step on.
        var count = _bodies.Count;
        for (var i = 0; i < count; i++)
        {
            var body = _bodies[i];
            if (body.IsActiveAndEnabled) body.Integrate(dt, Gravity);
        }
        UpdateContacts();
    }

    private static void InsertInOrder<T>(List<T> list, T item, Func<T, long> order)
    {
        // Usually the newest item, so the search from the end is short.
        var i = list.Count;
        while (i > 0 && order(list[i - 1]) > order(item)) i--;
        list.Insert(i, item);
    }

    void IEngineSystem.EarlyFrame() { }

    void IEngineSystem.LateFrame() { }

    void IEngineSystem.Shutdown() => _runtime.PhysicsStepCompleted -= Step;
}
