namespace Engine.Rendering.Pipeline;

/// <summary>The renderers one camera can see this frame: active, enabled and on a layer of its culling mask.</summary>
public sealed class CullResult
{
    private readonly List<Renderer> _visible = new();

    internal CullResult(Camera camera) => Camera = camera;

    public Camera Camera { get; internal set; }

    /// <summary>The visible renderers, in scene order.</summary>
    public IReadOnlyList<Renderer> Visible => _visible;

    internal List<Renderer> VisibleList => _visible;

    /// <summary>Keeps the renderers of <paramref name="all"/> that the camera sees.</summary>
    public static CullResult Cull(Camera camera, IEnumerable<Renderer> all)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(all);
        var result = new CullResult(camera);
        result.Fill(all);
        return result;
    }

    internal void Fill(IEnumerable<Renderer> all)
    {
        _visible.Clear();
        foreach (var r in all) Keep(r);
    }

    // The pipeline's own list, walked without an enumerator object each frame.
    internal void Fill(List<Renderer> all)
    {
        _visible.Clear();
        for (var i = 0; i < all.Count; i++) Keep(all[i]);
    }

    private void Keep(Renderer r)
    {
        if (r.IsActiveAndEnabled && Camera.SeesLayer(r.Object.Layer)) _visible.Add(r);
    }
}
