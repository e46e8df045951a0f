namespace Engine.HotUpdate;

/// <summary>Result of giving a supplementary metadata image to the hot-update runtime.</summary>
/// <remarks>
/// The member names are printed verbatim in launch logs and errors, hence the upper-case style.
/// <see cref="OK"/> and <see cref="METADATA_ALREADY_LOADED"/> count as success.
/// </remarks>
public enum LoadImageErrorCode
{
    /// <summary>The image was loaded.</summary>
    OK = 0,

    /// <summary>The bytes are not a PE image with managed metadata, or the metadata is corrupt.</summary>
    BAD_IMAGE = 1,

    /// <summary>The runtime does not implement what the image needs.</summary>
    NOT_IMPLEMENT = 2,

    /// <summary>No ahead-of-time assembly matches the image.</summary>
    AOT_ASSEMBLY_NOT_FIND = 3,

    /// <summary>Metadata can be supplemented only for an ahead-of-time assembly.</summary>
    METADATA_ONLY_FOR_AOT_ASSEMBLY = 4,

    /// <summary>This image was loaded before; counts as success.</summary>
    METADATA_ALREADY_LOADED = 5,

    /// <summary>The mode is neither <see cref="MetadataMode.Consistent"/> nor <see cref="MetadataMode.Superset"/>.</summary>
    INVALID_METADATA_MODE = 6,

    /// <summary>The debug symbols given with an image are corrupt.</summary>
    PDB_BAD_FILE = 7,

    /// <summary>The image has managed metadata but is not an assembly (for example a bare module).</summary>
    UNKNOWN_IMAGE_FORMAT = 8,

    /// <summary>The image's format version is not supported.</summary>
    UNSUPPORT_FORMAT_VERSION = 9,

    /// <summary>The image's format variant does not match the runtime's.</summary>
    UNMATCH_FORMAT_VARIANT = 10,
}
