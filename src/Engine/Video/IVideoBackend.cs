namespace Engine.Video;

/// <summary>
/// What plays media clips for an engine: it reads a clip's description from its media and opens the
/// decoders of its players. An engine takes its backend from <see cref="EngineOptions.VideoBackend"/>;
/// a tool that reads media (a decoder program) lives in a project of its own beside the window backend,
/// and the executable chooses it.
/// </summary>
public interface IVideoBackend
{
    /// <summary>
    /// Reads the description of a clip with media. It may take seconds, so the main thread leaves it to a
    /// worker (<see cref="VideoClip.DescribeInBackground"/>). Media it cannot read gets
    /// <see cref="VideoClipInfo.Unreadable"/>, whose text says why.
    /// </summary>
    VideoClipInfo Describe(VideoClip clip);

    /// <summary>Opens a decoder for a player's request (the <see cref="VideoDecoderFactory"/> form).</summary>
    IVideoDecoder Open(VideoDecodeRequest request);
}
