namespace Engine.Events;

/// <summary>Marker of a message on the event bus.</summary>
public interface IEventMessage { }

/// <summary>
/// The event bus of the running engine. A send delivers at once, inside the sender's call, to every
/// listener registered for the message's exact type, also when sent from inside a listener.
/// Listeners may be added before the bus is initialised; the bus is initialised once per run.
/// The listeners belong to the engine (<see cref="EventListeners"/>), so a new engine starts with none.
/// </summary>
public static class EventBus
{
    /// <summary>Whether the running engine's bus has been initialised.</summary>
    public static bool IsInitialized => Made?.IsInitialized ?? false;

    /// <summary>Initialises the bus; a second call in the same run fails.</summary>
    public static void Initialize() => Listeners.Initialize();

    /// <summary>Registers a listener for one message type; the returned token removes exactly this registration.</summary>
    public static Registration AddListener<T>(Action<IEventMessage> listener) where T : IEventMessage => AddListener(typeof(T), listener);

    public static Registration AddListener(Type messageType, Action<IEventMessage> listener) => Listeners.Add(messageType, listener);

    /// <summary>Removes one registration from the bus it was made on; removing it twice does nothing.</summary>
    public static void RemoveListener(Registration registration)
    {
        ArgumentNullException.ThrowIfNull(registration);
        registration.Owner.Remove(registration);
    }

    /// <summary>Delivers the message now to the listeners of its exact type, in the order they were added.</summary>
    public static void SendMessage(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Made?.Send(message);
    }

    public static int ListenerCount(Type messageType) => Made?.Count(messageType) ?? 0;

    private static EventListeners Listeners => EngineRuntime.RequireCurrent().Services.Get<EventListeners>();

    // Reading or sending makes no bus: a run that never listened has nothing to deliver.
    private static EventListeners? Made => EngineRuntime.RequireCurrent().Services.Find<EventListeners>();

    /// <summary>One registration of a listener.</summary>
    public sealed class Registration
    {
        internal Registration(EventListeners owner, Type messageType, Action<IEventMessage> listener)
        {
            Owner = owner;
            MessageType = messageType;
            Listener = listener;
        }

        public Type MessageType { get; }
        public Action<IEventMessage> Listener { get; }

        /// <summary>The bus of the run it was made in, so that it is removed there whichever engine runs now.</summary>
        internal EventListeners Owner { get; }
    }
}
