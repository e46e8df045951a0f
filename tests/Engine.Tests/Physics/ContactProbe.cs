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
