using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Events;

/// <summary>
/// One battle of the sample shooter: after a moment the player ship comes in, then waves of asteroids
/// and enemy ships spawn at the far edge; the entities' messages become explosions, shots and score.
/// The battle scene constructs it, calls <see cref="IntRoom"/> once, <see cref="UpdateRoom"/> every
/// frame and <see cref="DestroyRoom"/> when it goes away. Every handle the room obtains is kept until then.
/// </summary>
public sealed partial class BattleRoom
{
    public enum ESteps
    {
        None = 0,
        Ready = 1,
        SpawnEnemy = 2,
        WaitSpawn = 3,
        WaitWave = 4,
        GameOver = 5,
    }

    public const int EnemyCount = 10;
    public const int EnemyScore = 10;
    public const int AsteroidScore = 1;

    private readonly EventGroup _eventGroup = new();
    private SceneObject? _roomRoot;
    private readonly Vector3 _spawnValues = new(6f, 0f, 20f);
    private readonly string[] _entityLocations = ["asteroid01", "asteroid02", "asteroid03", "enemy_ship"];
    private ESteps _steps = ESteps.None;
    private int _totalScore;
    private int _waveSpawnCount;
    private readonly Engine.Timers.FrameTimer _startWaitTimer = Engine.Timers.FrameTimer.CreateOnceTimer(1f);
    private readonly Engine.Timers.FrameTimer _spawnWaitTimer = Engine.Timers.FrameTimer.CreateOnceTimer(0.75f);
    private readonly Engine.Timers.FrameTimer _waveWaitTimer = Engine.Timers.FrameTimer.CreateOnceTimer(4f);
    // A starting capacity, not a limit.
    private readonly List<AssetHandle> _handles = new(1000);

    /// <summary>The room's step (for tests).</summary>
    internal ESteps Steps => _steps;

    /// <summary>The root every instance goes under; none before <see cref="IntRoom"/> (for tests).</summary>
    internal SceneObject? RoomRoot => _roomRoot;

    /// <summary>Every handle obtained so far, in order (for tests).</summary>
    internal IReadOnlyList<AssetHandle> Handles => _handles;

    /// <summary>Creates the root object, starts listening to the entities and gets ready.</summary>
    public void IntRoom()
    {
        _roomRoot = new SceneObject("BattleRoom");
        _eventGroup.AddListener<BattleEventDefine.PlayerDead>(OnHandleEventMessage);
        _eventGroup.AddListener<BattleEventDefine.EnemyDead>(OnHandleEventMessage);
        _eventGroup.AddListener<BattleEventDefine.AsteroidExplosion>(OnHandleEventMessage);
        _eventGroup.AddListener<BattleEventDefine.PlayerFireBullet>(OnHandleEventMessage);
        _eventGroup.AddListener<BattleEventDefine.EnemyFireBullet>(OnHandleEventMessage);
        _steps = ESteps.Ready;
    }

    /// <summary>
    /// Advances the room by one frame. The blocks run in order, each seeing the step the one before left,
    /// so the start timer's firing spawns in the same call and a spawn moves on to its wait at once.
    /// </summary>
    public void UpdateRoom()
    {
        if (_steps is ESteps.None or ESteps.GameOver) return;
        var dt = Clock.DeltaTime;

        if (_steps == ESteps.Ready)
        {
            if (!_startWaitTimer.Update(dt)) return;
            LoadUnderRoot("player_ship");
            _steps = ESteps.SpawnEnemy;
        }

        if (_steps == ESteps.SpawnEnemy)
        {
            var location = _entityLocations[GameRandom.Range(0, _entityLocations.Length)];
            var x = GameRandom.Range(-_spawnValues.X, _spawnValues.X);
            LoadAt(location, new Vector3(x, _spawnValues.Y, _spawnValues.Z), Quaternion.Identity);
            _waveSpawnCount++;
            _steps = _waveSpawnCount >= EnemyCount ? ESteps.WaitWave : ESteps.WaitSpawn;
        }

        if (_steps == ESteps.WaitSpawn)
        {
            if (!_spawnWaitTimer.Update(dt)) return;
            _spawnWaitTimer.Reset();
            _steps = ESteps.SpawnEnemy;
            return;
        }

        if (_steps == ESteps.WaitWave)
        {
            if (!_waveWaitTimer.Update(dt)) return;
            _waveWaitTimer.Reset();
            _waveSpawnCount = 0;
            _steps = ESteps.SpawnEnemy;
        }
    }

    /// <summary>Stops listening, destroys everything under the root and releases every handle once.</summary>
    public void DestroyRoom()
    {
        _eventGroup.RemoveAllListener();
        if (_roomRoot != null) SceneObject.Destroy(_roomRoot);
        foreach (var handle in _handles) handle.Release();
        _handles.Clear();
    }
}
