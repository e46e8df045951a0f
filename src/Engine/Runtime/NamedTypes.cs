using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Finds the concrete types derived from one base type by the name a file gives: the full type name,
/// or the plain name when unique. Every loaded assembly is searched (downloaded code included).
/// Only found types are kept, so a type that arrives later with downloaded code is found then; the
/// holders keep one per process, as loaded types are the same for every run.
/// </summary>
internal sealed class NamedTypes
{
    private readonly Type _baseType;
    private readonly string _kind;
    private readonly ConcurrentDictionary<string, Type?> _cache = new(StringComparer.Ordinal);

    // The matching types of each assembly, listed once: listing the types of an assembly loads all of them,
    // which for the platform's large assemblies costs tens of milliseconds on every search otherwise.
    private readonly ConditionalWeakTable<Assembly, Type[]> _byAssembly = new();

    // The shared framework's folder: its assemblies cannot reference the engine, so they hold no such types.
    // Empty for a self-contained build, whose framework sits beside the application and is searched.
    private static readonly string FrameworkFolder = SharedFrameworkFolder();

    /// <param name="kind">What the types are called in errors ("Component type").</param>
    public NamedTypes(Type baseType, string kind)
    {
        _baseType = baseType;
        _kind = kind;
    }

    /// <summary>
    /// The type of that name; null when there is none. A plain name that two types share, with neither
    /// of them named so in full, is ambiguous: InvalidDataException, since picking one would be a guess.
    /// </summary>
    public Type? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_cache.TryGetValue(name, out var cached) && cached is not null) return cached;
        var found = Search(name);
        if (found is not null) _cache[name] = found;
        return found;
    }

    private Type? Search(string name)
    {
        Type? byShortName = null;
        Type? otherByShortName = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (var t in TypesOf(asm))
            {
                if (t.FullName == name) return t;
                if (t.Name != name) continue;
                if (byShortName is null) byShortName = t;
                else otherByShortName ??= t;
            }
        }
        if (otherByShortName is not null)
            throw new InvalidDataException($"{_kind} name '{name}' is ambiguous: '{byShortName!.FullName}' and '{otherByShortName.FullName}'; use the full name.");
        return byShortName;
    }

    /// <summary>The concrete matching types of an assembly, in its own order; listed on first use.</summary>
    private Type[] TypesOf(Assembly asm)
    {
        if (asm.IsDynamic || IsSharedFramework(asm)) return [];
        if (_byAssembly.TryGetValue(asm, out var known)) return known;
        Type?[] types;
        var complete = true;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; complete = false; }
        var matching = types.Where(t => t is not null && _baseType.IsAssignableFrom(t) && !t.IsAbstract).ToArray();
        // A partial list (a dependency that did not resolve) is not kept: a later search tries again.
        if (complete) _byAssembly.AddOrUpdate(asm, matching!);
        return matching!;
    }

    private static bool IsSharedFramework(Assembly asm)
    {
        if (FrameworkFolder.Length == 0 || asm == typeof(NamedTypes).Assembly) return false;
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
