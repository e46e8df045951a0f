using System.Numerics;

namespace Engine.Physics;

/// <summary>A box around <see cref="Collider.Center"/>, turned with the object and sized by its scale.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Edge lengths in the object's local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override WorldShape GetWorldShape() =>
        WorldShape.Box(WorldCenter(), Object.Rotation, Vector3.Abs(Size * Object.LossyScale) * 0.5f);
}
