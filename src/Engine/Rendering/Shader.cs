namespace Engine.Rendering;

/// <summary>A program for materials: a name, a default render queue and its passes.</summary>
public sealed class Shader : EngineObject
{
    public Shader(string name, IReadOnlyList<ShaderPass> passes, int renderQueue = 2000)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        ArgumentNullException.ThrowIfNull(passes);
        if (passes.Count == 0) throw new ArgumentException($"Shader '{name}' needs at least one pass.", nameof(passes));
        Passes = passes.ToArray();
        RenderQueue = renderQueue;
    }

    public string Name { get; }
    public int RenderQueue { get; }
    public IReadOnlyList<ShaderPass> Passes { get; }

    /// <summary>Index of the first pass with that name, or -1.</summary>
    public int FindPass(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (var i = 0; i < Passes.Count; i++) if (Passes[i].Name == name) return i;
        return -1;
    }

    /// <summary>Index of the first pass whose tag has that value, or -1.</summary>
    public int FindPassByTag(string tag, string value)
    {
        for (var i = 0; i < Passes.Count; i++) if (Passes[i].GetTag(tag) == value) return i;
        return -1;
    }

    /// <summary>The process-wide identifier of a property name; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ProcessWide.ShaderProperties.IdOf(name);
    }

    /// <summary>The name an identifier was made from.</summary>
    public static string PropertyName(int id) => ProcessWide.ShaderProperties.NameOf(id);

    public override string ToString() => Name;
}
