namespace Engine.UI;

/// <summary>
/// Lays out every active canvas and lists its objects in drawing order (canvases by sort order, then
/// hierarchy order, the last sibling on top). The window backend draws the list; the pointer hit test
/// walks it backwards. A canvas inside another canvas is drawn as part of the outer one.
/// </summary>
internal static class UiTree
{
    /// <summary>Fills the list with the draw items of the engine's canvases; allocates nothing once the lists have grown.</summary>
    public static void Collect(EngineRuntime runtime, List<UiDrawItem> into)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var canvases = runtime.CanvasScratch;
        canvases.Clear();
        var scenes = runtime.Scenes.OpenScenes;
        for (var i = 0; i < scenes.Count; i++) FindCanvases(scenes[i].RootList, canvases);
        FindCanvases(runtime.Scenes.KeptScene.RootList, canvases);
        // Insertion sort: stable (equal orders keep hierarchy order) and free of allocations.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        foreach (var canvas in canvases) Walk(canvas.Object, Canvas.ReferenceRect, into, isCanvasRoot: true);
    }

    /// <summary>The outermost active canvases, in hierarchy order.</summary>
    private static void FindCanvases(List<SceneObject> objects, List<Canvas> into)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveSelf) continue;
            if (o.GetComponent<Canvas>() is { Enabled: true } canvas) { into.Add(canvas); continue; }
            FindCanvases(o.ChildList, into);
        }
    }

    private static void Walk(SceneObject o, RectF parentRect, List<UiDrawItem> into, bool isCanvasRoot)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var rect = parentRect;
        if (!isCanvasRoot && o.GetComponent<UiRect>() is { } r) rect = r.Resolve(parentRect);
        into.Add(new UiDrawItem(o, rect));
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) Walk(children[i], rect, into, isCanvasRoot: false);
    }

    /// <summary>The rect of a UI object in canvas units, or null when it is not under an active canvas.</summary>
    public static RectF? RectOf(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var items = new List<UiDrawItem>();
        Collect(target.RequireRuntime(), items);
        foreach (var i in items) if (ReferenceEquals(i.Object, target)) return i.Rect;
        return null;
    }
}
