namespace Engine.UI;

/// <summary>
/// Turns the pointer of each frame into button clicks: a press and a release over the same button.
/// The press and release come from the held state changing between frames or from the frame's
/// edges, so a tap that was over before the frame began still clicks. One per engine, so a press
/// left over from another engine never leaks into this one.
/// </summary>
internal sealed class UiPointer
{
    private readonly EngineRuntime _runtime;
    private readonly List<UiDrawItem> _items = new();
    private Button? _pressed;
    private bool _wasDown;

    public UiPointer(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Looks at the frame's pointer; only a press or release costs a hit test.</summary>
    public void Process()
    {
        var input = _runtime.CurrentInput;
        var down = input.PointerDown;
        var wasDown = _wasDown;
        var edges = input.PointerPressed || input.PointerReleased;
        if (down == wasDown && !edges) return;
        _wasDown = down;
        UiTree.Collect(_runtime, _items);
        var hit = HitButton(input.PointerPosition);
        _items.Clear(); // hold no objects between presses
        // The shortest run of presses (P) and releases (R) that leads from the last frame's state to
        // this one's and holds every edge the frame reports.
        var steps = (wasDown, down) switch
        {
            (false, false) => "PR",
            (false, true) => input.PointerReleased ? "PRP" : "P",
            (true, false) => input.PointerPressed ? "RPR" : "R",
            (true, true) => "RP",
        };
        foreach (var step in steps)
        {
            if (step == 'P') _pressed = hit;
            else Release(hit);
        }
    }

    private void Release(Button? hit)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed is null || !ReferenceEquals(pressed, hit)) return;
        // A failing click handler is the handler's fault; the frame goes on.
        try { pressed.Click(); } catch (Exception e) { EngineLog.Exception(e, pressed); }
    }

    /// <summary>The button under the topmost pointer-catching object at the point, if any.</summary>
    private Button? HitButton(System.Numerics.Vector2 p)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!item.Rect.Contains(p)) continue;
            var button = item.Object.GetComponent<Button>();
            var image = item.Object.GetComponent<RawImage>();
            if (button is null && (image is null || !image.BlocksPointer || !image.Enabled)) continue;
            for (var o = item.Object; o is not null; o = o.Parent)
                if (o.GetComponent<Button>() is { } b) return b.IsActiveAndEnabled ? b : null;
            return null; // something opaque lies on top
        }
        return null;
    }
}
