using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Rendering.Pipeline;

/// <summary>Finds renderer feature types by the name a renderer asset gives: the full name, or the plain name when unique.</summary>
public static class RendererFeatureTypes
{
    private static readonly ConcurrentDictionary<string, Type> Cache = new(StringComparer.Ordinal);

    /// <summary>The concrete feature type of that name in any loaded assembly, or null.</summary>
    /// <exception cref="InvalidDataException">Two feature types share the plain name.</exception>
    public static Type? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Cache.TryGetValue(name, out var cached)) return cached;
        Type? byName = null, other = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !CanHoldFeatures(asm)) continue;
            foreach (var t in TypesOf(asm))
            {
                if (!typeof(RendererFeature).IsAssignableFrom(t) || t.IsAbstract) continue;
                if (t.FullName == name) return Cache[name] = t;
                if (t.Name != name) continue;
                if (byName is null) byName = t; else other ??= t;
            }
        }
        if (other is not null)
            throw new InvalidDataException($"Renderer feature name '{name}' is ambiguous: '{byName!.FullName}' and '{other.FullName}'; use the full name.");
        if (byName is not null) Cache[name] = byName;
        return byName;
    }

    // Only the engine and assemblies that reference it can declare a feature; skipping the rest
    // spares listing the types of the large framework assemblies.
    private static bool CanHoldFeatures(Assembly asm)
    {
        var engine = typeof(RendererFeature).Assembly;
        if (asm == engine) return true;
        var engineName = engine.GetName().Name;
        return asm.GetReferencedAssemblies().Any(r => r.Name == engineName);
    }

    private static IEnumerable<Type> TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
