namespace Engine.Events;

/// <summary>
/// The listeners and the initialisation of one engine's event bus, kept in its run services;
/// <see cref="EventBus"/> is the static face the system calls. Main thread only.
/// </summary>
internal sealed class EventListeners
{
    private readonly Dictionary<Type, List<EventBus.Registration>> _byType = new();

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) throw new InvalidOperationException("The event bus has already been initialized.");
        IsInitialized = true;
    }

    public EventBus.Registration Add(Type messageType, Action<IEventMessage> listener)
    {
        ArgumentNullException.ThrowIfNull(messageType);
        ArgumentNullException.ThrowIfNull(listener);
        if (!typeof(IEventMessage).IsAssignableFrom(messageType))
            throw new ArgumentException($"'{messageType.Name}' is not an event message type.", nameof(messageType));
        var reg = new EventBus.Registration(this, messageType, listener);
        if (!_byType.TryGetValue(messageType, out var list)) _byType[messageType] = list = new List<EventBus.Registration>();
        list.Add(reg);
        return reg;
    }

    public void Remove(EventBus.Registration registration)
    {
        if (_byType.TryGetValue(registration.MessageType, out var list)) list.Remove(registration);
    }

    public void Send(IEventMessage message)
    {
        if (!_byType.TryGetValue(message.GetType(), out var list) || list.Count == 0) return;
        // A listener may add or remove listeners while we deliver: deliver to those present at the send.
        foreach (var reg in list.ToArray())
        {
            if (list.Contains(reg)) reg.Listener(message);
        }
    }

    public int Count(Type messageType) => _byType.TryGetValue(messageType, out var l) ? l.Count : 0;
}
