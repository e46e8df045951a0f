using System.Collections.Concurrent;

using Engine.Video;

namespace Engine.Ffmpeg;

/// <summary>
/// Decodes a media clip with the ffmpeg program (Debian package "ffmpeg"): raw RGBA frames at the
/// requested size and, when asked, the first audio track as 48 kHz stereo 16-bit PCM, each piped
/// from its own process and read on background threads into small bounded queues. The main thread
/// only takes what is there. Each pass is a fresh pair of processes. A missing program or a clip
/// ffmpeg cannot read shows as <see cref="Error"/>, which the player reports as its error event.
/// </summary>
internal sealed class FfmpegVideoDecoder : IVideoDecoder
{
    private readonly VideoDecodeRequest _request;
    private readonly string _ffmpegPath;
    private readonly ConcurrentBag<VideoFrame> _free = new();
    private FfmpegPass _pass;
    private bool _ready;
    private bool _endOfPass;
    private string? _error;

    public FfmpegVideoDecoder(VideoDecodeRequest request, string ffmpegPath)
    {
        _request = request ?? throw new ArgumentNullException(nameof(request));
        _ffmpegPath = ffmpegPath;
        _pass = new FfmpegPass(request, ffmpegPath, _free);
    }

    public bool IsReady => _ready;

    public string? Error => _error;

    public double FrameRate => _pass.FrameRate > 0 ? _pass.FrameRate : _request.Clip.Info.FrameRate;

    public bool IsEndOfPass => _endOfPass && _pass.IsEndOfPass;

    // Sound was asked for before the clip's tracks were known: a clip without one has no sound to give.
    private bool WithSound => _request.WithAudio && (_pass.HasAudio || _request.Clip.Info.AudioTrackCount > 0);

    public int AudioSampleRate => WithSound ? FfmpegPass.AudioRate : 0;

    public int AudioChannels => WithSound ? FfmpegPass.AudioChannels : 0;

    public void Poll()
    {
        // What the threads have done is read once here, so the whole frame sees one state.
        _error ??= _pass.Error;
        _ready = _pass.IsReady;
        _endOfPass = _pass.IsEndOfPass;
    }

    public VideoFrame? TakeFrame(double upToTime) => _ready ? _pass.TakeFrame(upToTime) : null;

    public void ReturnFrame(VideoFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (_free.Count < 8) _free.Add(frame);
    }

    public int ReadAudio(Span<short> destination) => _pass.HasAudio ? _pass.ReadAudio(destination) : 0;

    public void Rewind()
    {
        _pass.Dispose();
        _pass = new FfmpegPass(_request, _ffmpegPath, _free);
        _ready = false;
        _endOfPass = false;
    }

    public void Dispose() => _pass.Dispose();
}
