using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Engine.HotUpdate;

/// <summary>Who an assembly image is: its simple name and its module version id.</summary>
/// <remarks>
/// The module version id changes with every build that changes the output and stays the same for a
/// rebuild of the same sources, so name + id tells "this very image again" from "another build of the
/// same assembly". Version numbers are not used: builds of game code rarely bump them. The public key
/// token is not used: most of these assemblies are not strong-named.
/// A class rather than a struct, so that the lists and dictionaries keyed by it run the runtime's precompiled
/// code instead of compiling their own in the frame that loads the first image.
/// </remarks>
internal sealed record ImageIdentity(string Name, Guid Mvid)
{
    /// <summary>Reads the identity, or tells why the bytes are not a managed assembly image.</summary>
    /// <returns>
    /// <see cref="LoadImageErrorCode.OK"/> with the identity; <see cref="LoadImageErrorCode.BAD_IMAGE"/> for
    /// missing bytes, a non-PE file, a PE without managed metadata or corrupt metadata;
    /// <see cref="LoadImageErrorCode.UNKNOWN_IMAGE_FORMAT"/> for managed metadata without an assembly manifest.
    /// </returns>
    public static LoadImageErrorCode TryRead(byte[]? image, out ImageIdentity identity)
    {
        // Only read by the caller when the code is OK.
        identity = null!;
        if (image is null || image.Length == 0)
        {
            return LoadImageErrorCode.BAD_IMAGE;
        }

        try
        {
            // The reader only borrows the caller's array for the duration of this call; nothing keeps it.
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
            if (!pe.HasMetadata || !SectionsFit(pe.PEHeaders, image.Length))
            {
                return LoadImageErrorCode.BAD_IMAGE;
            }

            MetadataReader metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
            {
                return LoadImageErrorCode.UNKNOWN_IMAGE_FORMAT;
            }

            string name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            Guid mvid = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
            if (name.Length == 0)
            {
                return LoadImageErrorCode.BAD_IMAGE;
            }

            identity = new ImageIdentity(name, mvid);
            return LoadImageErrorCode.OK;
        }
        catch (Exception e) when (e is BadImageFormatException or OverflowException or InvalidOperationException)
        {
            // The reader's own checks raise these for corrupt tables and sizes (an overflow for some bad
            // stream headers); all of them mean the bytes are no usable image.
            return LoadImageErrorCode.BAD_IMAGE;
        }
    }

    // A cut-off file can still hold intact metadata; the reader alone would accept it.
    private static bool SectionsFit(PEHeaders headers, int length) =>
        headers.SectionHeaders.All(s => (long)s.PointerToRawData + s.SizeOfRawData <= length);
}
