using System.Text;

namespace Engine;

/// <summary>An asset of raw bytes (text files, assembly images); <see cref="Text"/> reads them as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public string Name { get; }

    /// <summary>The asset's bytes; the array is the asset's own, do not change it.</summary>
    public byte[] Bytes => _bytes;

    public string Text => Encoding.UTF8.GetString(_bytes);

    public override string ToString() => Name;
}
