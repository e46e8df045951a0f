namespace Engine.Video;

/// <summary>
/// Plays a video clip into a render texture. Prepare opens a decoder; once the first frame is
/// decoded the player is prepared; play shows frames as real time passes (at the playback speed),
/// reaches a loop point at the end of each pass and, when looping, starts the next pass with frame
/// index 0. The first audio track can go to an audio source. Everything, events included, happens
/// on the main thread while the engine's video system moves the player on at the start of a frame.
/// </summary>
public sealed partial class VideoPlayback : Component
{
    private VideoClip? _clip;
    private float _speed = 1f;

    /// <summary>Clip or address.</summary>
    public VideoSource Source { get; set; } = VideoSource.Clip;

    /// <summary>File path or address played when <see cref="Source"/> is <see cref="VideoSource.Url"/>.</summary>
    public string? Url { get; set; }

    /// <summary>The clip; setting another one stops the player.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>
    /// Play as soon as the player is enabled (checked on the first frame after, so a sibling component
    /// may still turn it off). Off by default: an authored player plays when something asks it to.
    /// </summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Start the playing clock only when the first frame is there, so no frame is skipped at the start.</summary>
    public bool WaitForFirstFrame { get; set; } = true;

    /// <summary>Drop late frames to keep time; otherwise every frame is shown and the clock waits for late ones.</summary>
    public bool SkipOnDrop { get; set; } = true;

    /// <summary>Factor on real time, 0 or more.</summary>
    public float PlaybackSpeed
    {
        get => _speed;
        set => _speed = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The playback speed is a finite number, 0 or more.");
    }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.RenderTexture;

    /// <summary>Where frames go in <see cref="VideoRenderMode.RenderTexture"/> mode.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.Stretch;

    /// <summary>Start the next pass at each loop point.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Raise <see cref="FrameReady"/> for every frame shown (costs a call per frame, so off by default).</summary>
    public bool SendFrameReadyEvents { get; set; }

    /// <summary>Opens this player's decoders; null uses the engine's <see cref="VideoSystem.DecoderFactory"/>.</summary>
    public VideoDecoderFactory? DecoderFactory { get; set; }

    /// <summary>The first frame is decoded; play shows it at once.</summary>
    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Index of the frame on show within the pass; -1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Seconds into the current pass.</summary>
    public double Time => IsPrepared ? _clock : 0;

    /// <summary>Frames per second of the prepared clip (0 before).</summary>
    public double FrameRate => _decoder?.FrameRate ?? 0;

    /// <summary>The decoder of the current preparation, if any (tests and tools look at it).</summary>
    public IVideoDecoder? Decoder => _decoder;

    /// <summary>Preparation finished: the first frame is decoded.</summary>
    public event Action<VideoPlayback>? Prepared;

    /// <summary>Playback began: raised with the first frame shown after play.</summary>
    public event Action<VideoPlayback>? PlaybackStarted;

    /// <summary>A frame was shown (only while <see cref="SendFrameReadyEvents"/> is on), with its index.</summary>
    public event Action<VideoPlayback, long>? FrameReady;

    /// <summary>The end of a pass was reached, before the next pass's first frame.</summary>
    public event Action<VideoPlayback>? LoopPointReached;

    /// <summary>Decoding failed; the player has stopped. The text says why.</summary>
    public event Action<VideoPlayback, string>? ErrorReceived;

    protected internal override void OnEnabled()
    {
        VideoSystem.Of(EngineRuntime.RequireCurrent()).Attach(this);
        _playOnAwakePending = true;
    }

    protected internal override void OnDisabled()
    {
        Stop();
        EngineRuntime.Current?.GetSystem<VideoSystem>()?.Detach(this);
    }

    protected internal override void OnDestroyed() => Stop();
}
