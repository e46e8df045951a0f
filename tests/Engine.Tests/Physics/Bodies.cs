/*
 * Places sphere objects on the x axis, so contact follows from distance and radii: with the
 * default radius of 0.5, centres less than 1 apart overlap.
 */
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Builds the objects of a physics test.</summary>
internal static class Bodies
{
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
