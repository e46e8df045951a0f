using Engine;
using Engine.Physics;

/// <summary>A shot of either side: flies along its forward axis and ends on what its side may hit.</summary>
public sealed class EntityBullet : Component
{
    /// <summary>Speed along the forward axis.</summary>
    public float MoveSpeed = 20f;

    /// <summary>Kept for the templates; the boundary ends a shot, not a clock.</summary>
    public float DelayDestroyTime = 5f;

    private RigidBody? _rigidbody;

    protected override void OnWake()
    {
        _rigidbody = GetComponent<RigidBody>();
        if (_rigidbody == null) return;
        _rigidbody.Velocity = EntityMotion.Forward(Object) * MoveSpeed;
    }

    /// <summary>A shot passes through its own side and ends on anything else but the boundary.</summary>
    protected override void OnTriggerEntered(Collider other)
    {
        var otherName = other.Object.Name;
        if (otherName.StartsWith("Boundary", StringComparison.Ordinal)) return;
        var ownName = Object.Name;
        if (ownName.StartsWith("enemy_bullet", StringComparison.Ordinal) && !otherName.StartsWith("enemy", StringComparison.Ordinal))
            SceneObject.Destroy(Object);
        if (ownName.StartsWith("player_bullet", StringComparison.Ordinal) && !otherName.StartsWith("player", StringComparison.Ordinal))
            SceneObject.Destroy(Object);
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (other.Object.Name.StartsWith("Boundary", StringComparison.Ordinal)) SceneObject.Destroy(Object);
    }
}
