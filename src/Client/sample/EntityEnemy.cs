using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;

/// <summary>
/// An enemy ship: comes down the play area at a fixed speed, fires at a fixed interval and weaves
/// toward the centre line in random maneuvers; the player side destroys it.
/// </summary>
public sealed class EntityEnemy : Component
{
    /// <summary>Largest sideways speed of a maneuver.</summary>
    public const float Dodge = 5f;

    /// <summary>Sideways acceleration, units per second per second.</summary>
    public const float Smoothing = 7.5f;

    /// <summary>Forward speed of every enemy ship; <see cref="MoveSpeed"/> does not change it.</summary>
    private const float ApproachSpeed = 5f;

    public RoomBoundary Boundary = new();
    public float MoveSpeed = 20f;
    public float FireInterval = 2f;

    /// <summary>Wait before the first maneuver: x minimum, y maximum (seconds).</summary>
    public Vector2 StartWait = new(0.5f, 1f);
    public Vector2 ManeuverTime = new(1f, 2f);
    public Vector2 ManeuverWait = new(1f, 2f);

    private SceneObject? _shotSpawn;
    private RigidBody? _rigidbody;
    private AudioSource? _audioSource;
    private float _lastFireTime;
    private float _currentSpeed;
    private float _targetManeuver;

    /// <summary>The sideways speed the ship steers toward (for tests).</summary>
    internal float TargetManeuver { get => _targetManeuver; set => _targetManeuver = value; }

    protected override void OnWake()
    {
        _rigidbody = GetComponent<RigidBody>();
        _audioSource = GetComponent<AudioSource>();
        _shotSpawn = Object.Find("shot_spawn");
        if (_rigidbody != null) _rigidbody.Velocity = EntityMotion.Forward(Object) * -ApproachSpeed;
        _lastFireTime = Clock.Time;
        _currentSpeed = _rigidbody != null ? _rigidbody.Velocity.Z : 0f;
        _targetManeuver = 0f;
        StartRoutine(Evade());
    }

    /// <summary>
    /// The maneuvers, for as long as the ship lives: each heads toward the centre line x = 0. The routine
    /// keeps one wait and sets it again for every pause, so a battle full of ships makes no garbage.
    /// </summary>
    public IEnumerator Evade()
    {
        var wait = new WaitSeconds(GameRandom.Range(StartWait.X, StartWait.Y));
        yield return wait;
        while (true)
        {
            var r = GameRandom.Range(1f, Dodge);
            var side = Object.Position.X >= 0f ? 1f : -1f;
            _targetManeuver = -side * r;
            yield return wait.Restart(GameRandom.Range(ManeuverTime.X, ManeuverTime.Y));
            _targetManeuver = 0f;
            yield return wait.Restart(GameRandom.Range(ManeuverWait.X, ManeuverWait.Y));
        }
    }

    protected override void OnFrame()
    {
        var now = Clock.Time;
        if (now - _lastFireTime < FireInterval) return;
        _lastFireTime = now;
        if (_audioSource != null) _audioSource.Play();
        if (_shotSpawn != null) BattleEventDefine.EnemyFireBullet.SendEventMessage(_shotSpawn.Position, _shotSpawn.Rotation);
    }

    /// <summary>Steers the sideways speed toward the maneuver, keeps inside the boundary and banks.</summary>
    protected override void OnPhysicsStep()
    {
        if (_rigidbody == null) return;
        var vx = _rigidbody.Velocity.X;
        var step = Smoothing * Clock.PhysicsStep;
        var gap = _targetManeuver - vx;
        vx = MathF.Abs(gap) <= step ? _targetManeuver : vx + MathF.Sign(gap) * step;
        _rigidbody.Velocity = new Vector3(vx, 0f, _currentSpeed);
        _rigidbody.Position = EntityMotion.KeepInside(_rigidbody.Position, Boundary);
        _rigidbody.Rotation = EntityMotion.Bank(-10f * _rigidbody.Velocity.X);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.Name.StartsWith("player", StringComparison.Ordinal)) return;
        BattleEventDefine.EnemyDead.SendEventMessage(Object.Position, Object.Rotation);
        SceneObject.Destroy(Object);
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (other.Object.Name.StartsWith("Boundary", StringComparison.Ordinal)) SceneObject.Destroy(Object);
    }
}
