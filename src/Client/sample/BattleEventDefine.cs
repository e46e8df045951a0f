using System.Numerics;
using Engine.Events;

/// <summary>
/// The messages of a battle: the entities report deaths and shots to the battle room, the room reports
/// the score and the end of the game to the battle window. Each send delivers at once.
/// </summary>
public static class BattleEventDefine
{
    /// <summary>The total score changed; <see cref="CurrentScores"/> is the new total.</summary>
    public sealed class ScoreChange : IEventMessage
    {
        public int CurrentScores;

        public static void SendEventMessage(int currentScores) => EventBus.SendMessage(new ScoreChange { CurrentScores = currentScores });
    }

    /// <summary>The player ship is gone; the battle is over.</summary>
    public sealed class GameOver : IEventMessage
    {
        public static void SendEventMessage() => EventBus.SendMessage(new GameOver());
    }

    /// <summary>An enemy ship was hit, at its own position and rotation.</summary>
    public sealed class EnemyDead : IEventMessage
    {
        public Vector3 Position;
        public Quaternion Rotation;

        public static void SendEventMessage(Vector3 position, Quaternion rotation) =>
            EventBus.SendMessage(new EnemyDead { Position = position, Rotation = rotation });
    }

    /// <summary>The player ship was hit, at its own position and rotation.</summary>
    public sealed class PlayerDead : IEventMessage
    {
        public Vector3 Position;
        public Quaternion Rotation;

        public static void SendEventMessage(Vector3 position, Quaternion rotation) =>
            EventBus.SendMessage(new PlayerDead { Position = position, Rotation = rotation });
    }

    /// <summary>An asteroid was hit, at its own position and rotation.</summary>
    public sealed class AsteroidExplosion : IEventMessage
    {
        public Vector3 Position;
        public Quaternion Rotation;

        public static void SendEventMessage(Vector3 position, Quaternion rotation) =>
            EventBus.SendMessage(new AsteroidExplosion { Position = position, Rotation = rotation });
    }

    /// <summary>An enemy ship fires, from its shot spawn point.</summary>
    public sealed class EnemyFireBullet : IEventMessage
    {
        public Vector3 Position;
        public Quaternion Rotation;

        public static void SendEventMessage(Vector3 position, Quaternion rotation) =>
            EventBus.SendMessage(new EnemyFireBullet { Position = position, Rotation = rotation });
    }

    /// <summary>The player ship fires, from its shot spawn point.</summary>
    public sealed class PlayerFireBullet : IEventMessage
    {
        public Vector3 Position;
        public Quaternion Rotation;

        public static void SendEventMessage(Vector3 position, Quaternion rotation) =>
            EventBus.SendMessage(new PlayerFireBullet { Position = position, Rotation = rotation });
    }
}
