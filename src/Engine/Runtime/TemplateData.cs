using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>One object of a template or scene file, as authored.</summary>
internal sealed class ObjectData
{
    public string Name { get; init; } = "";
    public bool Active { get; init; } = true;

    /// <summary>The object's layer, 0 to 31 (key "layer").</summary>
    public int Layer { get; init; }
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public List<ComponentData> Components { get; init; } = new();
    public List<ObjectData> Children { get; init; } = new();

    /// <summary>Path from the file's root object, for error texts.</summary>
    public string Path { get; init; } = "";
}

/// <summary>One component of an authored object: its type and the fields the file sets.</summary>
internal sealed class ComponentData
{
    public required Type Type { get; init; }
    public bool Enabled { get; init; } = true;
    public Dictionary<string, JsonElement> Fields { get; init; } = new(StringComparer.Ordinal);
}

/// <summary>Resolves an asset named in a file ({"asset": "name"}) to an object of the wanted type.</summary>
internal delegate object? AssetResolver(string name, Type wanted);

/// <summary>An authored scene: a name and its root objects.</summary>
internal sealed class SceneData
{
    public required string Name { get; init; }
    public required string SourceFile { get; init; }
    public List<ObjectData> Objects { get; init; } = new();
    public AssetResolver? Assets { get; init; }
}

/// <summary>An object template: authored data that instantiates into a new object tree.</summary>
public sealed class Template : EngineObject
{
    internal Template(string name, string sourceFile, ObjectData root, AssetResolver? assets = null)
    {
        Name = name;
        SourceFile = sourceFile;
        Root = root;
        Assets = assets;
    }

    public string Name { get; }
    public string SourceFile { get; }
    internal ObjectData Root { get; }
    internal AssetResolver? Assets { get; }

    /// <summary>
    /// Makes a new instance, active, woken inside this call. With no position the template's own
    /// position and rotation apply, local to the parent when one is given.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Template '{Name}' has been destroyed.");
        return TemplateInstantiator.InstantiateTemplate(parent?.RequireRuntime() ?? EngineRuntime.RequireCurrent(), this, parent, position, rotation);
    }

    public override string ToString() => Name;
}
