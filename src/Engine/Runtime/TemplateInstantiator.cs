using System.Numerics;

namespace Engine;

/// <summary>
/// Turns authored object data into live objects: first the whole tree with its components, detached,
/// then the fields (so references inside the file resolve), and only when every field is set does the
/// tree join its scene and go through the life cycle (wake and enable, parents first). A broken file
/// thus fails before anything in the running scenes has changed.
/// </summary>
internal static class TemplateInstantiator
{
    public static SceneObject InstantiateTemplate(EngineRuntime runtime, Template template, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        if (parent is not null && parent.IsDestroyed)
            throw new InvalidOperationException($"Cannot instantiate '{template.Name}' under destroyed object '{parent.Name}'.");
        var built = new List<(Component, ComponentData, ObjectData)>();
        var root = Build(runtime, template.Root, null, built);
        ApplyFields(built, template.SourceFile, path => path.Length == 0 ? root : root.Find(path), template.Assets);

        if (parent is null)
        {
            var scene = runtime.Scenes.ActiveScene;
            root.SetSceneRecursive(scene);
            scene.AddRoot(root);
        }
        else
        {
            root.SetParentSilently(parent);
            root.SetSceneRecursive(parent.Scene);
        }
        if (position is { } p) root.Position = p;
        if (rotation is { } r) root.Rotation = r;
        runtime.ActivateNewTree(root);
        return root;
    }

    /// <summary>Builds a scene's objects into the (not yet open) scene and sets their fields.</summary>
    public static List<SceneObject> BuildScene(SceneData data, Scene scene)
    {
        var built = new List<(Component, ComponentData, ObjectData)>();
        var roots = new List<SceneObject>();
        foreach (var o in data.Objects) roots.Add(Build(scene.Runtime, o, scene, built));
        ApplyFields(built, data.SourceFile, scene.Find, data.Assets);
        return roots;
    }

    /// <summary>Wakes a built scene, root by root.</summary>
    public static void ActivateScene(EngineRuntime runtime, List<SceneObject> roots)
    {
        foreach (var root in roots) runtime.ActivateNewTree(root);
    }

    private static SceneObject Build(EngineRuntime runtime, ObjectData data, Scene? scene, List<(Component, ComponentData, ObjectData)> built, SceneObject? parent = null)
    {
        var o = new SceneObject(data.Name, parent is null ? scene : null);
        if (parent is not null) o.SetParentSilently(parent);
        o.LocalPosition = data.Position;
        o.LocalRotation = data.Rotation;
        o.LocalScale = data.Scale;
        o.Layer = data.Layer;
        if (!data.Active) o.SetActiveSilently(false);
        foreach (var cd in data.Components)
        {
            var c = o.CreateComponent(cd.Type, runtime);
            c.SetEnabledSilently(cd.Enabled);
            built.Add((c, cd, data));
        }
        foreach (var child in data.Children) Build(runtime, child, scene, built, o);
        return o;
    }

    private static void ApplyFields(List<(Component, ComponentData, ObjectData)> built, string file, Func<string, SceneObject?> findByPath, AssetResolver? assets)
    {
        foreach (var (component, data, obj) in built)
        {
            foreach (var (field, value) in data.Fields)
                FieldSetter.Set(component, field, value, new FieldContext(file, obj.Path, findByPath, assets));
        }
    }
}
