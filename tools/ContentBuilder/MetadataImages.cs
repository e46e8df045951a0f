using System.Buffers.Binary;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// The nine supplementary metadata images of the package, one real assembly image per name of
/// <c>AotMetadataConfig.AssemblyNames</c>. Framework names ship the runtime's own facade assembly;
/// the client's ahead-of-time assemblies, which this managed build does not have as separate files,
/// are stood in for by a tiny generated image with that assembly name.
/// </summary>
/// <remarks>
/// Every image is deterministic: the same runtime gives the same facade files, and a generated image
/// gets a module version id derived from its name, so a rebuild or the next version reuses the same
/// metadata bundle and keeps the same fingerprint.
/// </remarks>
public static class MetadataImages
{
    /// <summary>Names taken from the runtime's folder rather than generated.</summary>
    public static readonly IReadOnlyList<string> FrameworkNames = ["System.Core", "System", "mscorlib"];

    /// <summary>The image of every configured name, in the configured order.</summary>
    public static IReadOnlyList<(string Name, byte[] Image)> Collect() =>
        AotMetadataConfig.AssemblyNames.Select(n => (n, ImageOf(n))).ToArray();

    /// <summary>The image for one name.</summary>
    public static byte[] ImageOf(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!FrameworkNames.Contains(name, StringComparer.Ordinal)) return Generate(name);
        var folder = Path.GetDirectoryName(typeof(object).Assembly.Location)
            ?? throw new InvalidOperationException("The runtime's folder is unknown.");
        var file = Path.Combine(folder, name + ".dll");
        if (!File.Exists(file)) throw new FileNotFoundException($"Framework assembly '{name}' is not in the runtime folder.", file);
        return File.ReadAllBytes(file);
    }

    /// <summary>A minimal assembly image: one module, one empty type, a module version id fixed by the name.</summary>
    public static byte[] Generate(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name + ".dll");
        module.DefineType(name + ".AotMetadataImage", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        var image = stream.ToArray();
        // The emitter picks a random module version id and a time stamp of its own and offers no way to
        // set them; they are the only parts of the image that differ between runs, so both are replaced
        // by values derived from the name.
        var mvid = StableMvid(name);
        ReplaceMvid(image, mvid);
        SetTimeStamp(image, BinaryPrimitives.ReadUInt32LittleEndian(mvid.ToByteArray()));
        return image;
    }

    // COFF header: "PE\0\0", machine (2 bytes), section count (2 bytes), then the time stamp.
    private static void SetTimeStamp(byte[] image, uint stamp)
    {
        var pe = BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(0x3C));
        if (pe < 0 || pe + 12 > image.Length || !image.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8))
            throw new InvalidOperationException("The generated image has no PE header where expected.");
        BinaryPrimitives.WriteUInt32LittleEndian(image.AsSpan(pe + 8), stamp);
    }

    private static Guid StableMvid(string name) =>
        new(SHA256.HashData(Encoding.UTF8.GetBytes("aot-metadata-image:" + name)).AsSpan(0, 16));

    private static void ReplaceMvid(byte[] image, Guid mvid)
    {
        var current = ReadMvid(image).ToByteArray();
        var at = image.AsSpan().IndexOf(current);
        if (at < 0 || image.AsSpan(at + 1).IndexOf(current) >= 0)
            throw new InvalidOperationException("The generated image's module version id could not be located once.");
        mvid.ToByteArray().CopyTo(image, at);
        if (ReadMvid(image) != mvid) throw new InvalidOperationException("The generated image's module version id was not replaced.");
    }

    private static Guid ReadMvid(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image, writable: false));
        var reader = pe.GetMetadataReader();
        return reader.GetGuid(reader.GetModuleDefinition().Mvid);
    }
}
