using Engine.Video;

namespace TestSupport;

/// <summary>A video backend for tests: it describes media clips with the given function (a media tool's stand-in) and plays clips through synthetic decoders.</summary>
public sealed class DescribingVideoBackend(Func<VideoClip, VideoClipInfo> describe) : IVideoBackend
{
    public VideoClipInfo Describe(VideoClip clip) => describe(clip);

    public IVideoDecoder Open(VideoDecodeRequest request) => new SyntheticVideoDecoder(request);
}
