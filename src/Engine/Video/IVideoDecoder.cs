namespace Engine.Video;

/// <summary>
/// Decodes one clip for a video player, pass by pass. Work may run on other threads, but every
/// member is called on the main thread: <see cref="Poll"/> once per engine frame, before the player
/// takes frames, so what a frame sees is fixed for that frame.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Takes over what background work has done since the last poll.</summary>
    void Poll();

    /// <summary>True once the first frame of the pass is decoded (or the pass turned out empty).</summary>
    bool IsReady { get; }

    /// <summary>Set when decoding failed; the text says why.</summary>
    string? Error { get; }

    /// <summary>Frames per second of the decoded pictures.</summary>
    double FrameRate { get; }

    /// <summary>True when every frame of the pass has been taken.</summary>
    bool IsEndOfPass { get; }

    /// <summary>
    /// Takes the next frame of the pass when one is decoded and its time is at most
    /// <paramref name="upToTime"/> seconds; null otherwise. Give it back with <see cref="ReturnFrame"/>.
    /// </summary>
    VideoFrame? TakeFrame(double upToTime);

    /// <summary>Hands a taken frame back for reuse of its buffer.</summary>
    void ReturnFrame(VideoFrame frame);

    /// <summary>Starts the pass again from the first frame (looping).</summary>
    void Rewind();

    /// <summary>Sample rate of the decoded audio; 0 without audio.</summary>
    int AudioSampleRate { get; }

    /// <summary>Channels of the decoded audio; 0 without audio.</summary>
    int AudioChannels { get; }

    /// <summary>Copies decoded audio samples of the pass (interleaved); returns how many were copied.</summary>
    int ReadAudio(Span<short> destination);
}

/// <summary>One decoded picture: its index and time within the pass, and RGBA8 pixels, top row first.</summary>
public sealed class VideoFrame
{
    public VideoFrame(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A frame needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Index within the pass, from 0.</summary>
    public long Index { get; set; }

    /// <summary>Seconds from the start of the pass.</summary>
    public double Time { get; set; }
}

/// <summary>What a player asks a decoder for: the clip, the picture size (0 = the clip's own) and whether to decode the first audio track.</summary>
public sealed record VideoDecodeRequest(VideoClip Clip, int Width, int Height, bool WithAudio);

/// <summary>Opens a decoder for a request; a player calls it when it is asked to prepare.</summary>
public delegate IVideoDecoder VideoDecoderFactory(VideoDecodeRequest request);
