using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;

/// <summary>The player ship: steered by the axes, fires while "Fire1" is held, dies on enemies and asteroids.</summary>
public sealed class EntityPlayer : Component
{
    public RoomBoundary Boundary = new();
    public float MoveSpeed = 10f;

    /// <summary>Game seconds between shots while the fire button is held.</summary>
    public float FireRate = 0.25f;

    private float _nextFireTime;
    private SceneObject? _shotSpawn;
    private RigidBody? _rigidbody;
    private AudioSource? _audioSource;

    protected override void OnWake()
    {
        _rigidbody = GetComponent<RigidBody>();
        _audioSource = GetComponent<AudioSource>();
        _shotSpawn = Object.Find("shot_spawn");
    }

    /// <summary>A frame at exactly the next fire time does not fire yet.</summary>
    protected override void OnFrame()
    {
        var now = Clock.Time;
        if (!Input.GetButton("Fire1") || !(now > _nextFireTime)) return;
        _nextFireTime = now + FireRate;
        if (_audioSource != null) _audioSource.Play();
        if (_shotSpawn != null) BattleEventDefine.PlayerFireBullet.SendEventMessage(_shotSpawn.Position, _shotSpawn.Rotation);
    }

    protected override void OnPhysicsStep()
    {
        if (_rigidbody == null) return;
        var h = Input.GetAxis("Horizontal");
        var v = Input.GetAxis("Vertical");
        _rigidbody.Velocity = new Vector3(h * MoveSpeed, 0f, v * MoveSpeed);
        _rigidbody.Position = EntityMotion.KeepInside(_rigidbody.Position, Boundary);
        _rigidbody.Rotation = EntityMotion.Bank(-5f * _rigidbody.Velocity.X);
    }

    /// <summary>No rule for leaving: the clamping keeps the ship inside the play area.</summary>
    protected override void OnTriggerEntered(Collider other)
    {
        var otherName = other.Object.Name;
        if (!otherName.StartsWith("enemy", StringComparison.Ordinal) && !otherName.StartsWith("asteroid", StringComparison.Ordinal)) return;
        BattleEventDefine.PlayerDead.SendEventMessage(Object.Position, Object.Rotation);
        SceneObject.Destroy(Object);
    }
}
