namespace Engine.Events;

/// <summary>Marker of a message on the event bus.</summary>
public interface IEventMessage { }

/// <summary>
/// The process-wide event bus. A send delivers at once, inside the sender's call, to every listener
/// registered for the message's exact type, also when sent from inside a listener.
/// Listeners may be added before the bus is initialised; the bus is initialised once per process.
/// </summary>
public static class EventBus
{
    private static readonly Dictionary<Type, List<Registration>> Listeners = new();

    public static bool IsInitialized { get; private set; }

    /// <summary>Initialises the bus; a second call in the same process fails.</summary>
    public static void Initialize()
    {
        if (IsInitialized) throw new InvalidOperationException("The event bus has already been initialized.");
        IsInitialized = true;
    }

    /// <summary>Registers a listener for one message type; the returned token removes exactly this registration.</summary>
    public static Registration AddListener<T>(Action<IEventMessage> listener) where T : IEventMessage => AddListener(typeof(T), listener);

    public static Registration AddListener(Type messageType, Action<IEventMessage> listener)
    {
        ArgumentNullException.ThrowIfNull(messageType);
        ArgumentNullException.ThrowIfNull(listener);
        if (!typeof(IEventMessage).IsAssignableFrom(messageType))
            throw new ArgumentException($"'{messageType.Name}' is not an event message type.", nameof(messageType));
        var reg = new Registration(messageType, listener);
        if (!Listeners.TryGetValue(messageType, out var list)) Listeners[messageType] = list = new List<Registration>();
        list.Add(reg);
        return reg;
    }

    /// <summary>Removes one registration; removing it twice does nothing.</summary>
    public static void RemoveListener(Registration registration)
    {
        ArgumentNullException.ThrowIfNull(registration);
        if (Listeners.TryGetValue(registration.MessageType, out var list)) list.Remove(registration);
    }

    /// <summary>Delivers the message now to the listeners of its exact type, in the order they were added.</summary>
    public static void SendMessage(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!Listeners.TryGetValue(message.GetType(), out var list) || list.Count == 0) return;
        // A listener may add or remove listeners while we deliver: deliver to those present at the send.
        foreach (var reg in list.ToArray())
        {
            if (list.Contains(reg)) reg.Listener(message);
        }
    }

    public static int ListenerCount(Type messageType) => Listeners.TryGetValue(messageType, out var l) ? l.Count : 0;

    /// <summary>Forgets every listener and the initialisation; only tests start a new "process".</summary>
    internal static void ResetForTests()
    {
        Listeners.Clear();
        IsInitialized = false;
    }

    /// <summary>One registration of a listener.</summary>
    public sealed class Registration
    {
        internal Registration(Type messageType, Action<IEventMessage> listener)
        {
            MessageType = messageType;
            Listener = listener;
        }

        public Type MessageType { get; }
        public Action<IEventMessage> Listener { get; }
    }
}

/// <summary>A listener group: remembers what it registered and removes exactly that again.</summary>
public sealed class EventGroup
{
    private readonly List<EventBus.Registration> _registrations = new();

    public int Count => _registrations.Count;

    public void AddListener<T>(Action<IEventMessage> listener) where T : IEventMessage => _registrations.Add(EventBus.AddListener<T>(listener));

    /// <summary>Removes every registration this group made.</summary>
    public void RemoveAllListener()
    {
        foreach (var r in _registrations) EventBus.RemoveListener(r);
        _registrations.Clear();
    }
}
