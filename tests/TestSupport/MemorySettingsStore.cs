/*
 * Stands in for a settings file by copying values in on save and out on load.
 */
using Engine;

namespace TestSupport;

/// <summary>Keeps settings in memory only, counting the saves.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    public Dictionary<string, string> Saved { get; } = new();
    public int SaveCount { get; private set; }
    public IDictionary<string, string> Load() => new Dictionary<string, string>(Saved);
    public void Save(IReadOnlyDictionary<string, string> values)
    {
        // Emptied first, so a key missing from the new values disappears.
        Saved.Clear();
        foreach (var kv in values) Saved[kv.Key] = kv.Value;
        SaveCount++;
    }
}
