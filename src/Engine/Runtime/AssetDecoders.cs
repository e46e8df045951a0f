namespace Engine;

/// <summary>
/// Turns asset files into engine objects by the wanted type; the rendering layer registers decoders.
/// A decoder registered for a type also serves its subtypes when what it makes is one (a tile asset
/// file names its own tile type). A file that names other assets gets the resolver of the place it
/// was loaded from (the built-in folder, a content package). The registry is the process's
/// (<see cref="ProcessWide.Decoders"/>): decoders are pure functions of the bytes, the same for every run.
/// </summary>
internal static class AssetDecoders
{
    // Shared by every run: registered when the assemblies load, before any engine exists.
    private static Dictionary<Type, Func<byte[], string, AssetResolver?, object?>> Decoders => ProcessWide.Decoders;

    /// <summary>Registers how bytes of a file become an object of the type.</summary>
    public static void Register(Type type, Func<byte[], string, object?> decode)
    {
        ArgumentNullException.ThrowIfNull(decode);
        Register(type, (bytes, name, _) => decode(bytes, name));
    }

    /// <summary>Registers a decoder for files that name other assets, resolved through the given resolver.</summary>
    public static void Register(Type type, Func<byte[], string, AssetResolver?, object?> decode)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(decode);
        lock (Decoders) Decoders[type] = decode;
    }

    /// <summary>True when a decoder serves the type (registered for it or for a base type).</summary>
    public static bool CanDecode(Type wanted) => Find(wanted) is not null;

    public static object? Decode(byte[] bytes, string name, Type wanted) => Decode(bytes, name, wanted, null);

    /// <summary>Decodes with the nearest decoder of the type or a base type; null when none serves it.</summary>
    public static object? Decode(byte[] bytes, string name, Type wanted, AssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        var decoded = Find(wanted)?.Invoke(bytes, name, assets);
        return decoded is not null && wanted.IsInstanceOfType(decoded) ? decoded : null;
    }

    internal static object? Decode(string? file, Type wanted, AssetResolver? assets = null) =>
        file is null ? null : Decode(File.ReadAllBytes(file), Path.GetFileName(file), wanted, assets);

    private static Func<byte[], string, AssetResolver?, object?>? Find(Type wanted)
    {
        lock (Decoders)
        {
            for (var t = wanted; t is not null; t = t.BaseType)
            {
                if (Decoders.TryGetValue(t, out var d)) return d;
            }
        }
        return null;
    }
}
