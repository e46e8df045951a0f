using System.Reflection;

namespace Engine.HotUpdate;

/// <summary>
/// The assemblies loaded from bytes and the load contexts that hold them. There is one for the process
/// (<see cref="ProcessWide.HotUpdateCode"/>): loaded code cannot be taken back, so whichever engine asks
/// for the same image again gets the assembly loaded the first time.
/// </summary>
/// <remarks>Keyed by image identity, so loading is idempotent and needs no reset between runs.</remarks>
internal sealed class LoadedCode
{
    private readonly Lock _gate = new();
    private readonly Dictionary<ImageIdentity, Assembly> _assemblies = [];
    private readonly List<HotUpdateLoadContext> _contexts = [];

    /// <summary>The assembly of this image, loaded now unless it was loaded before.</summary>
    /// <remarks>
    /// A different build of an assembly already loaded goes into the first context that holds no assembly
    /// of its name, a new one if none, since one context holds one assembly per name.
    /// </remarks>
    public Assembly Load(ImageIdentity identity, byte[] image)
    {
        lock (_gate)
        {
            if (_assemblies.TryGetValue(identity, out Assembly? earlier))
            {
                return earlier;
            }

            HotUpdateLoadContext? context = _contexts.FirstOrDefault(c => !c.Holds(identity.Name));
            bool fresh = context is null;
            context ??= new HotUpdateLoadContext(_contexts.Count == 0 ? "HotUpdate" : $"HotUpdate {_contexts.Count + 1}");

            using var stream = new MemoryStream(image, writable: false);
            Assembly assembly = context.LoadFromStream(stream);
            if (fresh)
            {
                _contexts.Add(context);
            }

            _assemblies.Add(identity, assembly);
            return assembly;
        }
    }
}
