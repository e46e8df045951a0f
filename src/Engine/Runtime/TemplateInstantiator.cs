using System.Numerics;

namespace Engine;

/// <summary>
/// Turns authored object data into live objects: first the whole tree with its components, then the
/// fields (so references inside the file resolve), then the life cycle (wake and enable, parents first).
/// </summary>
internal static class TemplateInstantiator
{
    public static SceneObject InstantiateTemplate(EngineRuntime runtime, Template template, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        var scene = parent?.Scene ?? runtime.Scenes.ActiveScene;
        var built = new List<(Component, ComponentData, ObjectData)>();
        var root = Build(template.Root, scene, parent, built);
        if (position is { } p) root.Position = p;
        if (rotation is { } r) root.Rotation = r;
        ApplyFields(built, template.SourceFile, path => path.Length == 0 ? root : root.Find(path), template.Assets);
        runtime.ActivateNewTree(root);
        return root;
    }

    public static void InstantiateScene(EngineRuntime runtime, SceneData data, Scene scene)
    {
        var built = new List<(Component, ComponentData, ObjectData)>();
        var roots = new List<SceneObject>();
        foreach (var o in data.Objects) roots.Add(Build(o, scene, null, built));
        ApplyFields(built, data.SourceFile, scene.Find, data.Assets);
        foreach (var root in roots) runtime.ActivateNewTree(root);
    }

    private static SceneObject Build(ObjectData data, Scene scene, SceneObject? parent, List<(Component, ComponentData, ObjectData)> built)
    {
        var o = new SceneObject(data.Name, parent is null ? scene : null);
        if (parent is not null) o.SetParentSilently(parent);
        o.LocalPosition = data.Position;
        o.LocalRotation = data.Rotation;
        o.LocalScale = data.Scale;
        if (!data.Active) o.SetActiveSilently(false);
        foreach (var cd in data.Components)
        {
            var c = o.CreateComponent(cd.Type);
            c.SetEnabledSilently(cd.Enabled);
            built.Add((c, cd, data));
        }
        foreach (var child in data.Children) Build(child, scene, o, built);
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
