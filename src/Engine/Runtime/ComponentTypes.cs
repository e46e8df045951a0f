using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Finds component types by the name a file gives: the full type name, or the plain name when unique.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Resolves a type name, searching every loaded assembly (downloaded code included); null when no
    /// component has that name. A plain name that two component types share, with neither of them
    /// named so in full, is ambiguous: InvalidDataException, since picking one would be a guess.
    /// </summary>
    public static Type? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Cache.TryGetValue(name, out var cached) && cached is not null) return cached;
        var found = Search(name);
        if (found is not null) Cache[name] = found;
        return found;
    }

    private static Type? Search(string name)
    {
        Type? byShortName = null;
        Type? otherByShortName = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || !typeof(Component).IsAssignableFrom(t) || t.IsAbstract) continue;
                if (t.FullName == name) return t;
                if (t.Name != name) continue;
                if (byShortName is null) byShortName = t;
                else otherByShortName ??= t;
            }
        }
        if (otherByShortName is not null)
            throw new InvalidDataException($"Component type name '{name}' is ambiguous: '{byShortName!.FullName}' and '{otherByShortName.FullName}'; use the full name.");
        return byShortName;
    }
}

/// <summary>Marks a non-public field or property that files may set, as the editor would.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute { }
