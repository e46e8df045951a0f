using System.Buffers.Binary;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Engine.HotUpdate.Tests;

/// <summary>Small images built in memory, so each case picks its own name, build id and shape.</summary>
internal static class TestImages
{
    /// <summary>A minimal managed image: an assembly, or with <paramref name="manifest"/> false a bare module.</summary>
    public static byte[] Build(string name, Guid mvid, bool manifest = true)
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString(name + (manifest ? ".dll" : ".netmodule")),
            metadata.GetOrAddGuid(mvid), default, default);
        if (manifest)
        {
            metadata.AddAssembly(metadata.GetOrAddString(name), new Version(1, 0, 0, 0), default, default,
                default, AssemblyHashAlgorithm.Sha1);
        }

        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default,
            MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), new BlobBuilder());
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }

    /// <summary>The same PE with its managed (CLI) header entry cleared: a native-looking image.</summary>
    public static byte[] WithoutManagedHeader(byte[] image)
    {
        byte[] copy = (byte[])image.Clone();
        int peHeader = BinaryPrimitives.ReadInt32LittleEndian(copy.AsSpan(0x3C));
        int optional = peHeader + 4 + 20;
        bool pe32Plus = BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(optional)) == 0x20B;
        int cliEntry = optional + (pe32Plus ? 112 : 96) + (14 * 8);
        copy.AsSpan(cliEntry, 8).Clear();
        return copy;
    }

    /// <summary>The image with a negative metadata stream count, on which the metadata reader overflows.</summary>
    public static byte[] WithOverflowingMetadataHeader(byte[] image)
    {
        byte[] copy = (byte[])image.Clone();
        int root;
        using (var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(copy)))
        {
            root = pe.PEHeaders.MetadataStartOffset;
        }

        // Metadata root: signature, versions, reserved (12 bytes), version length, version, flags, stream count.
        int versionLength = BinaryPrimitives.ReadInt32LittleEndian(copy.AsSpan(root + 12));
        copy[root + 16 + versionLength + 3] = 0x80;
        return copy;
    }

    /// <summary>The bytes of an assembly file next to the tests, or in the runtime's folder.</summary>
    public static byte[] FileOf(Assembly assembly) => File.ReadAllBytes(assembly.Location);

    public static byte[] RuntimeFile(string name) =>
        File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), name + ".dll"));
}
