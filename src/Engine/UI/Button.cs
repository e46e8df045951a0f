namespace Engine.UI;

/// <summary>A clickable area; click handlers run in the order they were added.</summary>
public sealed class Button : Component
{
    private readonly List<Action> _handlers = new();

    public bool Interactable { get; set; } = true;

    public int HandlerCount => _handlers.Count;

    public void AddClickHandler(Action handler) => _handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void RemoveClickHandler(Action handler) => _handlers.Remove(handler);

    /// <summary>Clicks the button as the pointer would: only when it is active, enabled and interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var h in _handlers.ToArray()) h();
    }
}
