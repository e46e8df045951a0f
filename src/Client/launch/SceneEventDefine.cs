using Engine.Events;

/// <summary>The scene-change messages of the client.</summary>
public static class SceneEventDefine
{
    /// <summary>Asks for the login scene; <see cref="GameManager"/> loads it.</summary>
    public sealed class ChangeToHomeScene : IEventMessage
    {
        /// <summary>Sends a new message at once; every listener has run when this returns.</summary>
        public static void SendEventMessage() => EventBus.SendMessage(new ChangeToHomeScene());
    }

    /// <summary>Asks for the battle scene; the game manager hears it and does nothing.</summary>
    public sealed class ChangeToBattleScene : IEventMessage
    {
        /// <summary>Sends a new message at once; every listener has run when this returns.</summary>
        public static void SendEventMessage() => EventBus.SendMessage(new ChangeToBattleScene());
    }
}
