using System.Reflection;
using System.Runtime.Loader;

namespace Engine.HotUpdate;

/// <summary>The load context that holds downloaded code.</summary>
/// <remarks>
/// References resolve to the assemblies the host already runs, so downloaded code calls into the client and
/// the engine and shares their types and static state; a second copy of the engine would split both.
/// Not collectible: the platform runtime this stands for cannot unload code either.
/// </remarks>
internal sealed class HotUpdateLoadContext : AssemblyLoadContext
{
    public HotUpdateLoadContext(string name)
        : base(name, isCollectible: false)
    {
    }

    /// <summary>Whether an assembly of this simple name already lives in this context.</summary>
    public bool Holds(string simpleName) =>
        Assemblies.Any(a => string.Equals(a.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase));

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        // Prefer the host's copy when it satisfies the request; assemblies the host loaded by path are
        // not always found again by name, so look at what is loaded rather than only deferring.
        foreach (Assembly loaded in Default.Assemblies)
        {
            AssemblyName name = loaded.GetName();
            if (string.Equals(name.Name, assemblyName.Name, StringComparison.OrdinalIgnoreCase)
                && (assemblyName.Version is null || name.Version is null || name.Version >= assemblyName.Version))
            {
                return loaded;
            }
        }

        // Not loaded yet: the default context resolves it (and so loads it for the host too).
        return null;
    }
}
