/*
 * Lets physics tests read trigger contacts as text: Bodies.Sphere builds an object with a sphere
 * collider and, as its flags ask, a rigid body and a probe, and the probe journals the contacts
 * reported to its object.
 */
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Records trigger reports as "Own+Other" / "Own-Other" in the journal; can act on them.</summary>
public sealed class ContactProbe : Component
{
    public bool DestroySelfOnEnter;
    public bool ThrowOnEnter;

    protected internal override void OnTriggerEntered(Collider other)
    {
        // Written before the throw and the destruction, so the report is on record in either case.
        Journal.Add($"{Object.Name}+{other.Object.Name}");
        if (ThrowOnEnter) throw new InvalidOperationException("contact failed");
        if (DestroySelfOnEnter) SceneObject.Destroy(Object);
    }

    protected internal override void OnTriggerLeft(Collider other) => Journal.Add($"{Object.Name}-{other.Object.Name}");
}

/// <summary>Builds the objects of a physics test.</summary>
internal static class Bodies
{
    /// <summary>
    /// With the default radius, two spheres touch when their centres are 1 apart.
    /// </summary>
    public static SceneObject Sphere(string name, float x, bool trigger = true, bool body = false, bool probe = true, float radius = 0.5f)
    {
        var o = new SceneObject(name) { LocalPosition = new(x, 0, 0) };
        o.AddComponent<SphereCollider>().IsTrigger = trigger;
        o.GetComponent<SphereCollider>()!.Radius = radius;
        if (body) o.AddComponent<RigidBody>();
        if (probe) o.AddComponent<ContactProbe>();
        return o;
    }
}
