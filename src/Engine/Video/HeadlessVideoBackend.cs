namespace Engine.Video;

/// <summary>
/// The video backend of an engine that was given none: it starts no process and reads no media. A
/// described clip plays through a <see cref="SyntheticVideoDecoder"/>; a clip with media stays
/// undescribed, and a player asked to play it reports why as its error event.
/// </summary>
public sealed class HeadlessVideoBackend : IVideoBackend
{
    public VideoClipInfo Describe(VideoClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return VideoClipInfo.Unreadable($"Video clip '{clip.Name}' cannot be read: this engine has no video backend.");
    }

    public IVideoDecoder Open(VideoDecodeRequest request) => new SyntheticVideoDecoder(request);
}
