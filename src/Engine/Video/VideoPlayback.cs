using Engine.Audio;

namespace Engine.Video;

/// <summary>
/// Plays a video clip into a render texture. Prepare opens a decoder; once the first frame is
/// decoded the player is prepared; play shows frames as real time passes (at the playback speed),
/// reaches a loop point at the end of each pass and, when looping, starts the next pass with frame
/// index 0. The first audio track can go to an audio source. Everything, events included, happens
/// on the main thread while the engine's video system moves the player on at the start of a frame.
/// The component holds the settings, the decoder of the current preparation and the events; the
/// pass's clock (<see cref="PlaybackClock"/>), the track settings (<see cref="VideoAudioTracks"/>) and
/// the sound on its way to its source (<see cref="VideoAudioStream"/>) each keep their own state.
/// </summary>
public sealed class VideoPlayback : Component
{
    /// <summary>Tracks a player can route; only the first is decoded.</summary>
    public const ushort MaxAudioTracks = 8;

    private readonly PlaybackClock _clock = new();
    private readonly VideoAudioTracks _tracks = new();
    private readonly VideoAudioStream _audio = new();
    private VideoClip? _clip;
    private float _speed = 1f;
    private VideoSystem? _system;
    private IVideoDecoder? _decoder;
    private VideoClip? _urlClip;
    private string? _pendingError;
    private bool _preparing;
    private bool _playWhenPrepared;
    private bool _startedPending;
    private bool _ended;
    private bool _playOnAwakePending;
    // Moves on at every stop and preparation: an event handler that reset the player ends the step that raised it.
    private int _session;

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

    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.None;

    /// <summary>How many of the clip's audio tracks the player routes (0 to <see cref="MaxAudioTracks"/>).</summary>
    public ushort ControlledAudioTrackCount
    {
        get => _tracks.Controlled;
        set => _tracks.Controlled = value;
    }

    /// <summary>The first frame is decoded; play shows it at once.</summary>
    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Index of the frame on show within the pass; -1 before the first.</summary>
    public long Frame => _clock.Frame;

    /// <summary>Seconds into the current pass.</summary>
    public double Time => IsPrepared ? _clock.Time : 0;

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

    /// <summary>Switches a routed track on or off (read at the next preparation).</summary>
    public void EnableAudioTrack(ushort trackIndex, bool enabled) => _tracks.Enable(trackIndex, enabled);

    public bool IsAudioTrackEnabled(ushort trackIndex) => _tracks.IsEnabled(trackIndex);

    /// <summary>The audio source a routed track plays on (read at the next preparation).</summary>
    public void SetTargetAudioSource(ushort trackIndex, AudioSource? source) => _tracks.SetTarget(trackIndex, source);

    public AudioSource? GetTargetAudioSource(ushort trackIndex) => _tracks.Target(trackIndex);

    /// <summary>Opens a decoder for the clip; the player is prepared once its first frame is decoded. Nothing when already preparing or prepared, or without a clip.</summary>
    public void Prepare()
    {
        if (_decoder is not null || _pendingError is not null) return;
        var clip = SourceClip();
        if (clip is null) return;
        var texture = RenderMode == VideoRenderMode.RenderTexture && TargetTexture is { IsDestroyed: false } t ? t : null;
        var stretch = texture is not null && AspectRatio == VideoAspectRatio.Stretch;
        var routed = _tracks.RoutedSource(AudioOutputMode, clip);
        var request = new VideoDecodeRequest(clip, stretch ? texture!.Width : 0, stretch ? texture!.Height : 0, routed is not null);
        _session++;
        _preparing = true;
        _audio.Route(routed);
        try
        {
            _decoder = (DecoderFactory ?? VideoSystem.Of(RequireRuntime()).DecoderFactory)(request);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Reported as the error event on the next frame, like any other decoding failure.
            _pendingError = $"Could not open a decoder for '{clip.Name}': {e.Message}";
        }
    }

    /// <summary>Plays: resumes when paused, starts again after the end of a clip that does not loop, prepares first when needed.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        if (_decoder is not null && IsPrepared)
        {
            if (_ended) { RewindPass(); _clock.Restart(WaitForFirstFrame); _ended = false; }
            else if (!IsPaused) _clock.WaitForNextFrame(WaitForFirstFrame);
            IsPaused = false;
            IsPlaying = true;
            _startedPending = true;
            return;
        }
        _playWhenPrepared = true;
        Prepare();
    }

    /// <summary>Holds the picture and the clock; <see cref="Play"/> goes on.</summary>
    public void Pause()
    {
        _playWhenPrepared = false;
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        _audio.Pause();
    }

    /// <summary>Stops and closes the decoder: not prepared, no frame, the routed audio stopped.</summary>
    public void Stop()
    {
        _session++;
        var decoder = _decoder;
        _decoder = null;
        decoder?.Dispose();
        _pendingError = null;
        IsPrepared = IsPlaying = IsPaused = false;
        _preparing = _playWhenPrepared = _startedPending = _ended = false;
        _clock.Reset();
        _audio.Stop();
    }

    protected internal override void OnEnabled()
    {
        _system = VideoSystem.Of(RequireRuntime());
        _system.Attach(this);
        _playOnAwakePending = true;
    }

    protected internal override void OnDisabled()
    {
        Stop();
        _system?.Detach(this);
        _system = null;
    }

    protected internal override void OnDestroyed() => Stop();

    /// <summary>One frame of the video system: takes decoder results, shows due frames, raises the events.</summary>
    internal void Advance(float delta)
    {
        if (_playOnAwakePending)
        {
            _playOnAwakePending = false;
            if (PlayOnAwake && !IsPlaying && _decoder is null) Play();
        }
        if (_pendingError is { } failed) { Fail(failed); return; }
        var decoder = _decoder;
        if (decoder is null) return;
        decoder.Poll();
        if (decoder.Error is { } error) { Fail(error); return; }
        if (IsPlaying && !AdvancePlayback(decoder, delta)) return;
        if (_preparing && decoder.IsReady)
        {
            _preparing = false;
            IsPrepared = true;
            if (!Raise(Prepared)) return;
            if (_playWhenPrepared) { _playWhenPrepared = false; Play(); }
        }
    }

    /// <summary>Moves the clock and shows the frame that is due; false when an event handler reset the player.</summary>
    private bool AdvancePlayback(IVideoDecoder decoder, float delta)
    {
        var frameLength = 1.0 / (decoder.FrameRate > 0 ? decoder.FrameRate : 30);
        _clock.Tick(delta, _speed);
        if (!ShowDueFrame(decoder)) return false;
        if (!IsPlaying) return true;
        if (!SkipOnDrop) _clock.WaitForLateFrame(frameLength);
        _audio.Feed(decoder, _clock.Time);
        if (!decoder.IsEndOfPass || !decoder.IsReady) return true;
        if (!_clock.HasShownThisPass) { Fail($"Video clip '{SourceClip()?.Name}' has no video frames."); return false; }
        if (!_clock.IsPastPassEnd(frameLength)) return true;
        if (!Raise(LoopPointReached)) return false;
        if (!IsPlaying) return true;
        if (!IsLooping)
        {
            IsPlaying = false;
            _ended = true;
            _audio.Stop();
            return true;
        }
        RewindPass();
        // A decoder may need a moment to start the next pass.
        _clock.NextPass(frameLength, WaitForFirstFrame);
        // A decoder that has the next pass at hand shows its first frame at once, so a loop has no hitch.
        return ShowDueFrame(decoder);
    }

    /// <summary>Shows the frame that is due, if any; false when an event handler reset the player.</summary>
    private bool ShowDueFrame(IVideoDecoder decoder)
    {
        if (_clock.TakeDue(decoder, SkipOnDrop) is not { } frame) return true;
        if (RenderMode == VideoRenderMode.RenderTexture && TargetTexture is { IsDestroyed: false } texture)
            texture.WriteFrame(frame.Pixels, frame.Width, frame.Height, AspectRatio == VideoAspectRatio.Stretch);
        decoder.ReturnFrame(frame);
        if (_startedPending)
        {
            _startedPending = false;
            _audio.Start(decoder);
            if (!Raise(PlaybackStarted)) return false;
        }
        if (SendFrameReadyEvents && IsPlaying)
        {
            var session = _session;
            try { FrameReady?.Invoke(this, Frame); }
            catch (Exception e) { EngineLog.Exception(e, this); }
            if (session != _session) return false;
        }
        return true;
    }

    private void RewindPass()
    {
        _decoder?.Rewind();
        _audio.NewPass();
    }

    private void Fail(string error)
    {
        Stop();
        try { ErrorReceived?.Invoke(this, error); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    /// <summary>Raises an event; false when a handler stopped or re-prepared the player meanwhile.</summary>
    private bool Raise(Action<VideoPlayback>? handler)
    {
        var session = _session;
        try { handler?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e, this); }
        return session == _session;
    }

    private VideoClip? SourceClip()
    {
        if (Source == VideoSource.Clip) return _clip is { IsDestroyed: false } c ? c : null;
        if (string.IsNullOrEmpty(Url)) return null;
        if (_urlClip?.FilePath != Url) _urlClip = VideoClip.FromFile(Url, backend: RequireRuntime().Options.VideoBackend);
        return _urlClip;
    }
}
