using Engine.Rendering;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Linked programs keyed by shader pass and set of enabled keywords: each pair compiles once. A
/// pass that fails to compile is remembered with its error, so a broken shader is reported once
/// per pair instead of being recompiled every frame. Looking up an existing pair allocates nothing.
/// </summary>
internal sealed class ProgramCache : IDisposable
{
    private readonly Dictionary<ShaderPass, List<Entry>> _entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pairs of pass and keyword set seen so far (compiled or failed).</summary>
    public int Count => _entries.Values.Sum(e => e.Count);

    /// <summary>The program for a shader pass with the given keywords (their order does not matter).</summary>
    /// <exception cref="InvalidDataException">The pass does not compile or link with these keywords.</exception>
    public GpuProgram Get(ShaderPass pass, string shaderName, IEnumerable<string> keywords)
    {
        ArgumentNullException.ThrowIfNull(pass);
        ArgumentNullException.ThrowIfNull(keywords);
        if (!_entries.TryGetValue(pass, out var variants)) _entries[pass] = variants = new List<Entry>(1);
        foreach (var v in variants)
            if (SameSet(v.Keywords, keywords)) return v.Program ?? throw v.Error!;
        var entry = Build(pass, shaderName, keywords.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray());
        variants.Add(entry);
        return entry.Program ?? throw entry.Error!;
    }

    /// <summary>
    /// Like <see cref="Get"/>, for drawing: a pass that does not compile is logged as an error the first
    /// time and gives null (the draw is skipped) instead of failing every frame.
    /// </summary>
    public GpuProgram? Find(ShaderPass pass, string shaderName, IEnumerable<string> keywords)
    {
        var known = _entries.TryGetValue(pass, out var variants) ? variants.Count : 0;
        try
        {
            return Get(pass, shaderName, keywords);
        }
        catch (InvalidDataException e)
        {
            if (_entries[pass].Count > known) EngineLog.Error(e.Message); // just built and failed: say so once
            return null;
        }
    }

    private static Entry Build(ShaderPass pass, string shaderName, string[] keywords)
    {
        try
        {
            var vertex = ShaderPass.ExpandSource(pass.VertexSource, keywords);
            var fragment = ShaderPass.ExpandSource(pass.FragmentSource, keywords);
            return new Entry(keywords, GpuProgram.Build(shaderName, pass.Name, vertex, fragment), null);
        }
        catch (InvalidDataException e)
        {
            var named = keywords.Length == 0 ? e : new InvalidDataException($"{e.Message} (keywords: {string.Join(' ', keywords)})", e);
            return new Entry(keywords, null, named);
        }
    }

    /// <summary>Whether the two hold the same keywords; lists (what materials hand over) are compared without allocating.</summary>
    private static bool SameSet(string[] known, IEnumerable<string> asked)
    {
        if (asked is not IReadOnlyList<string> list)
            return asked.All(k => Array.IndexOf(known, k) >= 0) && known.All(k => asked.Contains(k, StringComparer.Ordinal));
        for (var i = 0; i < list.Count; i++)
            if (Array.IndexOf(known, list[i]) < 0) return false;
        foreach (var k in known)
        {
            var found = false;
            for (var i = 0; i < list.Count && !found; i++) found = string.Equals(list[i], k, StringComparison.Ordinal);
            if (!found) return false;
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var variants in _entries.Values)
            foreach (var v in variants) v.Program?.Dispose();
        _entries.Clear();
    }

    private sealed record Entry(string[] Keywords, GpuProgram? Program, InvalidDataException? Error);
}
