namespace Engine.Video;

/// <summary>
/// A decoder that needs no media: it makes the frames of a clip's description (length, frame
/// rate) as they are asked for, each a solid colour, with silent audio when asked. Nothing runs off
/// the main thread and nothing depends on the wall clock, so a headless run or a test that steps
/// frames sees the same thing every time. Its controls let a test hold back readiness or frames,
/// or make it fail. A clip whose description could not be read (media without a backend that reads
/// it) has no frames to make: the decoder fails with the description's text.
/// </summary>
public sealed class SyntheticVideoDecoder : IVideoDecoder
{
    private readonly Stack<VideoFrame> _free = new();
    private readonly long _frameCount;
    private readonly int _width;
    private readonly int _height;
    private long _next;
    private long _audioRead;
    private int _polls;

    public SyntheticVideoDecoder(VideoDecodeRequest request)
    {
        Request = request ?? throw new ArgumentNullException(nameof(request));
        var clip = request.Clip;
        Error = clip.Info.Error;
        FrameRate = clip.FrameRate > 0 ? clip.FrameRate : 30;
        _frameCount = (long)clip.FrameCount;
        _width = request.Width > 0 ? request.Width : Math.Max(1, clip.Width);
        _height = request.Height > 0 ? request.Height : Math.Max(1, clip.Height);
        if (request.WithAudio && clip.AudioTrackCount > 0)
        {
            AudioSampleRate = clip.Info.AudioSampleRate > 0 ? clip.Info.AudioSampleRate : 48000;
            AudioChannels = clip.Info.AudioChannels > 0 ? clip.Info.AudioChannels : 2;
        }
    }

    /// <summary>Opens a synthetic decoder (the factory form).</summary>
    public static IVideoDecoder Open(VideoDecodeRequest request) => new SyntheticVideoDecoder(request);

    public VideoDecodeRequest Request { get; }

    /// <summary>Polls that must pass before the decoder is ready; <see cref="int.MaxValue"/> holds it unready for good.</summary>
    public int ReadyAfterPolls { get; set; }

    /// <summary>While set, no further frame is handed out (a stalled decoder).</summary>
    public bool Stalled { get; set; }

    /// <summary>Passes started again by <see cref="Rewind"/>.</summary>
    public int Rewinds { get; private set; }

    public bool IsDisposed { get; private set; }

    public string? Error { get; private set; }

    public double FrameRate { get; }

    public int AudioSampleRate { get; }

    public int AudioChannels { get; }

    public bool IsReady => _polls > ReadyAfterPolls;

    public bool IsEndOfPass => IsReady && _next >= _frameCount;

    /// <summary>Makes the decoder fail with this text at the next poll's check.</summary>
    public void Fail(string message) => Error = message ?? throw new ArgumentNullException(nameof(message));

    public void Poll()
    {
        if (_polls < int.MaxValue) _polls++;
    }

    public VideoFrame? TakeFrame(double upToTime)
    {
        if (!IsReady || Stalled || IsDisposed || Error is not null || _next >= _frameCount) return null;
        var time = _next / FrameRate;
        if (time > upToTime) return null;
        var frame = _free.Count > 0 ? _free.Pop() : new VideoFrame(_width, _height);
        frame.Index = _next;
        frame.Time = time;
        Fill(frame.Pixels, (byte)(_next * 37), (byte)(Rewinds * 53));
        _next++;
        return frame;
    }

    public void ReturnFrame(VideoFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Width == _width && frame.Height == _height) _free.Push(frame);
    }

    public void Rewind()
    {
        Rewinds++;
        _next = 0;
        _audioRead = 0;
    }

    public int ReadAudio(Span<short> destination)
    {
        if (AudioChannels == 0 || !IsReady || Stalled) return 0;
        var total = (long)(Request.Clip.Length * AudioSampleRate) * AudioChannels;
        var count = (int)Math.Min(destination.Length, total - _audioRead);
        if (count <= 0) return 0;
        destination[..count].Clear();
        _audioRead += count;
        return count;
    }

    public void Dispose() => IsDisposed = true;

    private static void Fill(byte[] pixels, byte r, byte g)
    {
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = 200;
            pixels[i + 3] = 255;
        }
    }
}
