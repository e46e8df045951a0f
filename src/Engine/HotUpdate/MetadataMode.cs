namespace Engine.HotUpdate;

/// <summary>How the hot-update runtime matches a supplementary metadata image with its ahead-of-time assembly.</summary>
/// <remarks>The member names are printed in launch logs and errors, so they must not be renamed.</remarks>
public enum MetadataMode
{
    /// <summary>The image must be the exact build of the ahead-of-time assembly.</summary>
    Consistent = 0,

    /// <summary>The image may be a superset of the ahead-of-time assembly (the mode the launch uses).</summary>
    Superset = 1,
}
