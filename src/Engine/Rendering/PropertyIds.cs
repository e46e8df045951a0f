using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>Ids of shader property names: the same name always gives the same id, and an id gives its name back.</summary>
internal sealed class PropertyIds
{
    private readonly ConcurrentDictionary<string, int> _ids = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    public int IdOf(string name)
    {
        if (_ids.TryGetValue(name, out var id)) return id;
        lock (_names)
        {
            if (_ids.TryGetValue(name, out id)) return id;
            id = _names.Count;
            _names.Add(name);
            _ids[name] = id;
            return id;
        }
    }

    public string NameOf(int id)
    {
        lock (_names)
        {
            if ((uint)id >= (uint)_names.Count) throw new ArgumentOutOfRangeException(nameof(id), id, "Not a shader property identifier.");
            return _names[id];
        }
    }
}
