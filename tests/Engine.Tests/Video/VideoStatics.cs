namespace Engine.Tests.Video;

/// <summary>
/// The video tests that read or swap the clip prober and the ffmpeg program paths, which are still
/// static (one per process): they run one after another, the rest of the tests beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class VideoStatics
{
    public const string Name = "Video statics";
}
