using Engine;
using Engine.Physics;

/// <summary>An asteroid: drifts along its forward axis with a random spin; the player side breaks it.</summary>
public sealed class EntityAsteroid : Component
{
    /// <summary>Speed along the forward axis; negative travels backwards along it.</summary>
    public float MoveSpeed = -5f;

    /// <summary>Scale of the random spin.</summary>
    public float Tumble = 5f;

    private RigidBody? _rigidbody;

    protected override void OnWake()
    {
        _rigidbody = GetComponent<RigidBody>();
        if (_rigidbody == null) return;
        _rigidbody.Velocity = EntityMotion.Forward(Object) * MoveSpeed;
        _rigidbody.AngularVelocity = GameRandom.InsideUnitSphere * Tumble;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.Name.StartsWith("player", StringComparison.Ordinal)) return;
        BattleEventDefine.AsteroidExplosion.SendEventMessage(Object.Position, Object.Rotation);
        SceneObject.Destroy(Object);
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (other.Object.Name.StartsWith("Boundary", StringComparison.Ordinal)) SceneObject.Destroy(Object);
    }
}
