using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Moves its object in the fixed physics step: after the components' physics-step callbacks the
/// position advances by <see cref="Velocity"/> and the rotation by <see cref="AngularVelocity"/>.
/// A kinematic body is moved only by whoever sets its position and rotation; its velocities are kept
/// but not applied. A body also makes its object's colliders count for trigger contacts.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Creation order in its engine, the order in which bodies are moved in a step.</summary>
    internal long Sequence { get; private set; }

    internal override void Created(EngineRuntime? runtime) => Sequence = runtime?.NextCreationNumber() ?? 0;

    /// <summary>True once the world holds this body (registered on first enable, kept until destroyed).</summary>
    internal bool Registered;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Angular velocity in world space, radians per second (axis = direction, speed = length).</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Kinematic bodies ignore their velocities and gravity.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Adds the world's gravity to the velocity in every step.</summary>
    public bool UseGravity { get; set; }

    /// <summary>The object's world position.</summary>
    public Vector3 Position
    {
        get => Object.Position;
        set => Object.Position = value;
    }

    /// <summary>The object's world rotation.</summary>
    public Quaternion Rotation
    {
        get => Object.Rotation;
        set => Object.Rotation = value;
    }

    protected internal override void OnEnabled() => PhysicsWorld.Of(RequireRuntime()).Register(this);

    /// <summary>One step of motion: gravity, then position and rotation.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        if (IsKinematic) return;
        if (UseGravity) Velocity += gravity * dt;
        var velocity = Velocity;
        if (velocity != Vector3.Zero) Position += velocity * dt;
        var spin = AngularVelocity;
        var speed = spin.Length();
        if (speed > 0 && float.IsFinite(speed))
        {
            var turn = Quaternion.CreateFromAxisAngle(spin / speed, speed * dt);
            Rotation = Quaternion.Normalize(turn * Rotation);
        }
    }
}
