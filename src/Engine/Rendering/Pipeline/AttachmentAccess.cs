namespace Engine.Rendering.Pipeline;

/// <summary>How a pass uses an attachment.</summary>
public enum AttachmentAccess
{
    /// <summary>Read only: for a depth attachment, tested but never written.</summary>
    Read = 1,

    /// <summary>Written, earlier contents kept.</summary>
    Write = 2,

    /// <summary>Read and written: the draws go over the earlier contents.</summary>
    ReadWrite = 3,

    /// <summary>Every pixel written: the earlier contents may be discarded.</summary>
    WriteAll = 6,
}
