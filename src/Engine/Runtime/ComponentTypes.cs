using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Finds component types by the name a file gives: the full type name, or the plain name when unique.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    // The component types of each assembly, listed once: listing the types of an assembly loads all of them,
    // which for the platform's large assemblies costs tens of milliseconds on every search otherwise.
    private static readonly ConditionalWeakTable<Assembly, Type[]> ByAssembly = new();

    // The shared framework's folder: its assemblies cannot reference the engine, so they hold no components.
    // Empty for a self-contained build, whose framework sits beside the application and is searched.
    private static readonly string FrameworkFolder = SharedFrameworkFolder();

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
            foreach (var t in ComponentsOf(asm))
            {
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

    /// <summary>The concrete component types of an assembly, in its own order; listed on first use.</summary>
    private static Type[] ComponentsOf(Assembly asm)
    {
        if (asm.IsDynamic || IsSharedFramework(asm)) return [];
        if (ByAssembly.TryGetValue(asm, out var known)) return known;
        Type?[] types;
        var complete = true;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; complete = false; }
        var components = types.Where(t => t is not null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract).ToArray();
        // A partial list (a dependency that did not resolve) is not kept: a later search tries again.
        if (complete) ByAssembly.AddOrUpdate(asm, components!);
        return components!;
    }

    private static bool IsSharedFramework(Assembly asm)
    {
        if (FrameworkFolder.Length == 0 || asm == typeof(Component).Assembly) return false;
        var location = asm.Location;
        return location.Length > 0 && string.Equals(Path.GetDirectoryName(location), FrameworkFolder, StringComparison.Ordinal);
    }

    private static string SharedFrameworkFolder()
    {
        var core = Path.GetDirectoryName(typeof(object).Assembly.Location) ?? "";
        var app = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        return core.Length == 0 || string.Equals(core, app, StringComparison.Ordinal) ? "" : core;
    }
}

/// <summary>Marks a non-public field or property that files may set, as the editor would.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute { }
