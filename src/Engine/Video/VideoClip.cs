namespace Engine.Video;

/// <summary>
/// A video asset: a media file (by path, or its bytes with a name) or, for headless runs and tests,
/// only a description of one. The description (length, frame rate, size, audio tracks) of a media
/// clip is read from the media the first time it is asked for, through <see cref="Prober"/>.
/// </summary>
public sealed class VideoClip : EngineObject
{
    private readonly Lazy<VideoClipInfo> _info;
    private int _describing;

    /// <summary>A described clip without media: only a decoder that makes its own frames can play it.</summary>
    public VideoClip(string name, double length, double frameRate, int width, int height, int audioTrackCount = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length >= 0) || double.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), "A clip's length is a finite number of seconds, 0 or more.");
        if (!(frameRate > 0) || double.IsInfinity(frameRate)) throw new ArgumentOutOfRangeException(nameof(frameRate), "A clip needs a positive frame rate.");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A clip needs a positive size.");
        if (audioTrackCount is < 0 or > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(audioTrackCount));
        Name = name;
        var info = new VideoClipInfo(length, frameRate, width, height, audioTrackCount, audioTrackCount > 0 ? 48000 : 0, audioTrackCount > 0 ? 2 : 0);
        _info = new Lazy<VideoClipInfo>(info);
    }

    private VideoClip(string name, string? path, byte[]? bytes)
    {
        Name = name;
        FilePath = path;
        Bytes = bytes;
        _info = new Lazy<VideoClipInfo>(() => Prober(this), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>A clip played from a media file (or any address the decoder understands).</summary>
    public static VideoClip FromFile(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new VideoClip(name ?? Path.GetFileName(path), path, null);
    }

    /// <summary>A clip played from the bytes of a media file (a loaded asset).</summary>
    public static VideoClip FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        return new VideoClip(name, null, bytes);
    }

    /// <summary>
    /// Reads the description of a media clip; by default with ffprobe. A clip whose media cannot be
    /// read gets an empty description with <see cref="VideoClipInfo.Error"/> set, and its decoder fails.
    /// </summary>
    public static Func<VideoClip, VideoClipInfo> Prober { get; set; } = Ffmpeg.FfmpegProbe.Probe;

    public string Name { get; }

    /// <summary>Path or address of the media; null for bytes and described clips.</summary>
    public string? FilePath { get; }

    /// <summary>Bytes of the media; null for file and described clips.</summary>
    public byte[]? Bytes { get; }

    /// <summary>True when the clip has media to decode.</summary>
    public bool HasMedia => FilePath is not null || Bytes is not null;

    /// <summary>The clip's description (read from the media on first use).</summary>
    public VideoClipInfo Info => _info.Value;

    /// <summary>True once the description is known: reading <see cref="Info"/> then costs nothing.</summary>
    public bool IsDescribed => _info.IsValueCreated;

    /// <summary>
    /// Starts reading the description on a background thread, so that the main thread never waits
    /// for the media tool; <see cref="IsDescribed"/> turns true once it is in. Nothing when it is known
    /// or already on its way.
    /// </summary>
    public void DescribeInBackground()
    {
        if (_info.IsValueCreated || Interlocked.Exchange(ref _describing, 1) == 1) return;
        // A failing prober leaves the clip undescribed; whoever reads Info later sees the failure.
        ThreadPool.QueueUserWorkItem(static clip => { try { _ = clip._info.Value; } catch (Exception) { } }, this, preferLocal: false);
    }

    /// <summary>Length in seconds.</summary>
    public double Length => Info.Length;

    public double FrameRate => Info.FrameRate;
    public int Width => Info.Width;
    public int Height => Info.Height;

    /// <summary>Number of audio tracks.</summary>
    public ushort AudioTrackCount => (ushort)Info.AudioTrackCount;

    /// <summary>Number of frames of one pass.</summary>
    public ulong FrameCount => Info.FrameRate > 0 ? (ulong)Math.Round(Info.Length * Info.FrameRate) : 0;

    public override string ToString() => Name;
}

/// <summary>What a clip holds: length in seconds, frame rate, picture size, audio tracks and the first track's format.</summary>
public readonly record struct VideoClipInfo(
    double Length, double FrameRate, int Width, int Height, int AudioTrackCount, int AudioSampleRate, int AudioChannels, string? Error = null)
{
    /// <summary>The description of media that could not be read.</summary>
    public static VideoClipInfo Unreadable(string error) => new(0, 0, 0, 0, 0, 0, 0, error);
}
