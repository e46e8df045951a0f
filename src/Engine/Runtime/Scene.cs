namespace Engine;

/// <summary>An open scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(string name, EngineRuntime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    public string Name { get; }

    /// <summary>The engine the scene is open in: how its objects reach their engine.</summary>
    internal EngineRuntime Runtime { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => RootList;

    internal void AddRoot(SceneObject o) { if (!RootList.Contains(o)) RootList.Add(o); }
    internal void RemoveRoot(SceneObject o) => RootList.Remove(o);
    internal int IndexOfRoot(SceneObject o) => RootList.IndexOf(o);

    /// <summary>Finds a root object by name, or an object by path from a root ("Root/Child").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in RootList)
        {
            if (r.IsDestroyed || r.Name != rootName) continue;
            return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        }
        return null;
    }

    public override string ToString() => Name;
}
