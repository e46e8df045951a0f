using Engine.Video;

namespace Engine.Ffmpeg;

/// <summary>
/// The video backend of the desktop client: the ffmpeg programs (Debian package "ffmpeg") read a
/// clip's description (ffprobe) and decode its pictures and sound (ffmpeg), each a process of its own.
/// Which programs it starts is fixed when it is made; by default they are looked up on PATH.
/// </summary>
public sealed class FfmpegVideoBackend : IVideoBackend
{
    public FfmpegVideoBackend(string ffmpegPath = "ffmpeg", string ffprobePath = "ffprobe")
    {
        ArgumentException.ThrowIfNullOrEmpty(ffmpegPath);
        ArgumentException.ThrowIfNullOrEmpty(ffprobePath);
        FfmpegPath = ffmpegPath;
        FfprobePath = ffprobePath;
    }

    /// <summary>The ffmpeg program that decodes pictures and sound.</summary>
    public string FfmpegPath { get; }

    /// <summary>The ffprobe program that reads a clip's description.</summary>
    public string FfprobePath { get; }

    /// <summary>The description of a clip; a described clip keeps its own, unreadable media gets <see cref="VideoClipInfo.Unreadable"/>.</summary>
    public VideoClipInfo Describe(VideoClip clip) => FfmpegProbe.Probe(clip, FfprobePath);

    /// <summary>
    /// Opens a decoder: raw RGBA frames at the requested size and, when asked, the first audio track as
    /// 48 kHz stereo 16-bit PCM. A missing program or a clip ffmpeg cannot read shows as its error.
    /// </summary>
    public IVideoDecoder Open(VideoDecodeRequest request) => new FfmpegVideoDecoder(request, FfmpegPath);
}
