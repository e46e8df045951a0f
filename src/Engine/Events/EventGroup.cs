namespace Engine.Events;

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
