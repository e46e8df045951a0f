using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A volume of its object that the physics step tests for overlaps. A pair of colliders is reported when
/// at least one of them is a trigger and at least one of their objects carries an enabled rigid body;
/// the components of an object whose trigger is entered or left hear it through
/// <see cref="Component.OnTriggerEntered"/> and <see cref="Component.OnTriggerLeft"/>.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Creation order in its engine, the order of pair tests and of the reports of one step.</summary>
    internal long Sequence { get; private set; }

    internal override void Created(EngineRuntime? runtime) => Sequence = runtime?.NextCreationNumber() ?? 0;

    /// <summary>True once the world holds this collider (registered on first enable, kept until destroyed).</summary>
    internal bool Registered;

    private RigidBody? _body;
    private int _bodyVersion = -1;

    /// <summary>
    /// True when the object carries an enabled rigid body. The first live body of the object is looked up
    /// again only when its components changed or that body was destroyed: components are only ever added
    /// behind the others, so a body found first stays the first until then.
    /// </summary>
    internal bool HasEnabledBody()
    {
        var o = Object;
        if (_bodyVersion != o.ComponentsVersion || (_body is not null && _body.IsDestroyed))
        {
            _body = o.GetComponent<RigidBody>();
            _bodyVersion = o.ComponentsVersion;
        }
        return _body is { Enabled: true };
    }

    /// <summary>A trigger reports contacts to its object's components.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The volume in world space as it stands now.</summary>
    internal abstract WorldShape GetWorldShape();

    /// <summary>The centre in world space: local centre scaled, turned and moved with the object.</summary>
    internal Vector3 WorldCenter() => Object.Position + Vector3.Transform(Center * Object.LossyScale, Object.Rotation);

    protected internal override void OnEnabled() => PhysicsWorld.Of(RequireRuntime()).Register(this);
}
