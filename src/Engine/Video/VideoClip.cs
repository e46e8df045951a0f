namespace Engine.Video;

/// <summary>
/// A video asset: a media file (by path, or its bytes with a name) or, for headless runs and tests,
/// only a description of one. The description (length, frame rate, size, audio tracks) of a media
/// clip is read from the media the first time it is asked for, by a video backend: the one the clip
/// was made with, else that of the engine it was made in, else that of the engine running where the
/// description is first asked for.
/// </summary>
public sealed class VideoClip : EngineObject
{
    private readonly IVideoBackend? _backend;
    private readonly Lock _describeGate = new();
    private VideoClipInfo _info;
    private volatile bool _described;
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
        _info = new VideoClipInfo(length, frameRate, width, height, audioTrackCount, audioTrackCount > 0 ? 48000 : 0, audioTrackCount > 0 ? 2 : 0);
        _described = true;
    }

    private VideoClip(string name, string? path, byte[]? bytes, IVideoBackend? backend)
    {
        Name = name;
        FilePath = path;
        Bytes = bytes;
        // Assets are loaded on the flow of the engine that loads them: that engine's backend reads them.
        _backend = backend ?? EngineRuntime.Current?.Options.VideoBackend;
    }

    /// <summary>A clip played from a media file (or any address the backend understands), described by <paramref name="backend"/> when given.</summary>
    public static VideoClip FromFile(string path, string? name = null, IVideoBackend? backend = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new VideoClip(name ?? Path.GetFileName(path), path, null, backend);
    }

    /// <summary>A clip played from the bytes of a media file (a loaded asset), described by <paramref name="backend"/> when given.</summary>
    public static VideoClip FromBytes(string name, byte[] bytes, IVideoBackend? backend = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        return new VideoClip(name, null, bytes, backend);
    }

    public string Name { get; }

    /// <summary>Path or address of the media; null for bytes and described clips.</summary>
    public string? FilePath { get; }

    /// <summary>Bytes of the media; null for file and described clips.</summary>
    public byte[]? Bytes { get; }

    /// <summary>True when the clip has media to decode.</summary>
    public bool HasMedia => FilePath is not null || Bytes is not null;

    /// <summary>
    /// The clip's description, read from the media on first use. A clip whose media cannot be read gets
    /// an empty description with <see cref="VideoClipInfo.Error"/> set, and its decoder fails.
    /// </summary>
    public VideoClipInfo Info
    {
        get
        {
            if (_described) return _info;
            lock (_describeGate)
            {
                if (_described) return _info;
                var backend = _backend ?? EngineRuntime.Current?.Options.VideoBackend ?? new HeadlessVideoBackend();
                _info = backend.Describe(this);
                _described = true;
                return _info;
            }
        }
    }

    /// <summary>True once the description is known: reading <see cref="Info"/> then costs nothing.</summary>
    public bool IsDescribed => _described;

    /// <summary>
    /// Starts reading the description on a background thread, so that the main thread never waits
    /// for the media tool; <see cref="IsDescribed"/> turns true once it is in. Nothing when it is known
    /// or already on its way.
    /// </summary>
    public void DescribeInBackground()
    {
        if (_described || Interlocked.Exchange(ref _describing, 1) == 1) return;
        // A failing backend leaves the clip undescribed; whoever reads Info later sees the failure.
        // The work item carries the calling engine along, whose backend reads a clip made without one.
        ThreadPool.QueueUserWorkItem(static clip => { try { _ = clip.Info; } catch (Exception) { } }, this, preferLocal: false);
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
