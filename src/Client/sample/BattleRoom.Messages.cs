using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Events;

/// <summary>The room's answers to the entities' messages, and its loads.</summary>
public sealed partial class BattleRoom
{
    /// <summary>
    /// The listener of the five entity messages. It does not look at the step: after the game is over
    /// shots and explosions are still placed and score still counts.
    /// </summary>
    private void OnHandleEventMessage(IEventMessage? message)
    {
        switch (message)
        {
            case BattleEventDefine.PlayerDead dead:
                LoadAt("explosion_player", dead.Position, dead.Rotation);
                _steps = ESteps.GameOver;
                BattleEventDefine.GameOver.SendEventMessage();
                break;
            case BattleEventDefine.EnemyDead dead:
                LoadAt("explosion_enemy", dead.Position, dead.Rotation);
                _totalScore += EnemyScore;
                BattleEventDefine.ScoreChange.SendEventMessage(_totalScore);
                break;
            case BattleEventDefine.AsteroidExplosion explosion:
                LoadAt("explosion_asteroid", explosion.Position, explosion.Rotation);
                _totalScore += AsteroidScore;
                BattleEventDefine.ScoreChange.SendEventMessage(_totalScore);
                break;
            case BattleEventDefine.PlayerFireBullet shot:
                LoadAt("player_bullet", shot.Position, shot.Rotation);
                break;
            case BattleEventDefine.EnemyFireBullet shot:
                LoadAt("enemy_bullet", shot.Position, shot.Rotation);
                break;
        }
    }

    /// <summary>Loads a template and, once loaded, places it under the root at its own placement.</summary>
    private void LoadUnderRoot(string location) =>
        Load(location, handle => handle.InstantiateSync(_roomRoot));

    /// <summary>
    /// Loads a template and, once loaded, places it under the root at the given world placement, taken
    /// now and used unchanged however many frames the load takes.
    /// </summary>
    private void LoadAt(string location, Vector3 position, Quaternion rotation) =>
        Load(location, handle => handle.InstantiateSync(position, rotation, _roomRoot));

    /// <summary>
    /// The completion does not look at the outcome: a failed load instantiates nothing. Nor does it
    /// place anything once the root is gone (the battle scene went away first).
    /// </summary>
    private void Load(string location, Action<AssetHandle> place)
    {
        var handle = GameAssetPackage.LoadAssetAsync<Template>(location, 0);
        handle.Completed += _ =>
        {
            if (_roomRoot != null) place(handle);
        };
        _handles.Add(handle);
    }
}
