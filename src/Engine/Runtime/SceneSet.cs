namespace Engine;

/// <summary>The open scenes, the active one and the scene of objects kept across loads.</summary>
internal sealed class SceneSet
{
    private readonly EngineRuntime _runtime;
    private readonly List<Scene> _scenes = new();

    internal SceneSet(EngineRuntime runtime)
    {
        _runtime = runtime;
        KeptScene = new Scene("KeptAcrossLoads", runtime);
        ActiveScene = new Scene("Untitled", runtime);
        _scenes.Add(ActiveScene);
    }

    /// <summary>The scene new root objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive single-mode loads.</summary>
    public Scene KeptScene { get; }

    public IReadOnlyList<Scene> OpenScenes => _scenes;

    internal void Keep(SceneObject o)
    {
        if (o.Parent is not null) throw new InvalidOperationException($"Only a root object can be kept across scene loads ('{o.Name}' has a parent).");
        o.Scene?.RemoveRoot(o);
        o.SetSceneRecursive(KeptScene);
        KeptScene.AddRoot(o);
    }

    /// <summary>
    /// Opens a scene from its data; the objects wake inside this call. The new scene is built first,
    /// so a broken file fails with the open scenes untouched. A single load then destroys every open
    /// scene (objects kept across loads survive) before the new objects wake.
    /// </summary>
    public Scene Load(SceneData data, SceneLoadMode mode)
    {
        ArgumentNullException.ThrowIfNull(data);
        var scene = new Scene(data.Name, _runtime);
        var roots = TemplateInstantiator.BuildScene(data, scene);
        var old = mode == SceneLoadMode.Single ? _scenes.ToArray() : [];
        _scenes.Add(scene);
        ActiveScene = scene; // objects made while the old scenes go away land in the new one
        foreach (var s in old) Close(s);
        TemplateInstantiator.ActivateScene(_runtime, roots);
        return scene;
    }

    /// <summary>Closes an open scene and destroys its objects.</summary>
    public void Close(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!_scenes.Remove(scene)) return;
        if (ReferenceEquals(ActiveScene, scene))
        {
            // Chosen before the objects go, so what their destroyed callbacks create lands in an open scene.
            if (_scenes.Count == 0) _scenes.Add(new Scene("Untitled", _runtime));
            ActiveScene = _scenes[^1];
        }
        scene.IsLoaded = false;
        foreach (var root in scene.RootList.ToArray()) _runtime.DestroyObject(root);
    }

    /// <summary>Loads a scene shipped with the client (built-in resources).</summary>
    public Scene LoadBuiltin(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var data = _runtime.Builtin.LoadScene(name) ?? throw new InvalidOperationException($"Built-in scene '{name}' is missing.");
        return Load(data, mode);
    }
}
