namespace Engine.UI;

/// <summary>One UI object to draw, with its rect in canvas units, in drawing order.</summary>
public readonly record struct UiDrawItem(SceneObject Object, RectF Rect);

/// <summary>
/// Lays out every active canvas and lists its objects in drawing order (hierarchy order, the last
/// sibling on top). The window backend draws the list; the pointer hit test walks it backwards.
/// </summary>
public static class UiTree
{
    private static readonly List<(Canvas, int)> Canvases = new();

    public static void Collect(EngineRuntime runtime, List<UiDrawItem> into)
    {
        into.Clear();
        Canvases.Clear();
        var order = 0;
        foreach (var c in runtime.AllComponents())
            if (c is Canvas canvas && canvas.IsActiveAndEnabled) Canvases.Add((canvas, order++));
        Canvases.Sort(static (a, b) => a.Item1.SortOrder != b.Item1.SortOrder ? a.Item1.SortOrder.CompareTo(b.Item1.SortOrder) : a.Item2.CompareTo(b.Item2));
        foreach (var (canvas, _) in Canvases) Walk(canvas.Object, Canvas.ReferenceRect, into, isCanvasRoot: true);
    }

    private static void Walk(SceneObject o, RectF parentRect, List<UiDrawItem> into, bool isCanvasRoot)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = parentRect;
        if (!isCanvasRoot && o.GetComponent<UiRect>() is { } r) rect = r.Resolve(parentRect);
        into.Add(new UiDrawItem(o, rect));
        foreach (var child in o.Children) Walk(child, rect, into, isCanvasRoot: false);
    }

    /// <summary>The rect of a UI object in canvas units, or null when it is not under an active canvas.</summary>
    public static RectF? RectOf(SceneObject target)
    {
        var items = new List<UiDrawItem>();
        Collect(EngineRuntime.RequireCurrent(), items);
        foreach (var i in items) if (ReferenceEquals(i.Object, target)) return i.Rect;
        return null;
    }
}

/// <summary>Turns the pointer of each frame into button clicks: press and release over the same button.</summary>
internal static class UiPointer
{
    private static readonly List<UiDrawItem> Items = new();
    private static Button? _pressed;
    private static bool _wasDown;

    public static void Process(EngineRuntime runtime)
    {
        var input = runtime.CurrentInput;
        var down = input.PointerDown;
        if (down == _wasDown) return;
        _wasDown = down;
        UiTree.Collect(runtime, Items);
        var hit = HitButton(input.PointerPosition);
        if (down) { _pressed = hit; return; }
        var pressed = _pressed;
        _pressed = null;
        if (pressed is not null && ReferenceEquals(pressed, hit)) pressed.Click();
    }

    /// <summary>The button under the topmost pointer-catching object at the point, if any.</summary>
    private static Button? HitButton(System.Numerics.Vector2 p)
    {
        for (var i = Items.Count - 1; i >= 0; i--)
        {
            var item = Items[i];
            if (!item.Rect.Contains(p)) continue;
            var button = item.Object.GetComponent<Button>();
            var image = item.Object.GetComponent<RawImage>();
            if (button is null && (image is null || !image.BlocksPointer)) continue;
            for (var o = item.Object; o is not null; o = o.Parent)
                if (o.GetComponent<Button>() is { } b) return b.IsActiveAndEnabled ? b : null;
            return null; // something opaque lies on top
        }
        return null;
    }
}
