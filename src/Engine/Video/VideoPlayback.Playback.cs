namespace Engine.Video;

public sealed partial class VideoPlayback
{
    /// <summary>Slack when comparing frame times with the clock, so summed frame deltas do not show a frame one frame late.</summary>
    private const double Epsilon = 1e-6;
    private IVideoDecoder? _decoder;
    private VideoClip? _urlClip;
    private string? _pendingError;
    private bool _preparing;
    private bool _playWhenPrepared;
    private bool _startedPending;
    private bool _firstFramePending;
    private bool _ended;
    private bool _playOnAwakePending;
    private double _clock;
    private double _lastFrameTime;
    private long _framesThisPass;
    private int _session;

    /// <summary>Opens a decoder for the clip; the player is prepared once its first frame is decoded. Nothing when already preparing or prepared, or without a clip.</summary>
    public void Prepare()
    {
        if (_decoder is not null || _pendingError is not null) return;
        var clip = SourceClip();
        if (clip is null) return;
        var texture = RenderMode == VideoRenderMode.RenderTexture && TargetTexture is { IsDestroyed: false } t ? t : null;
        var stretch = texture is not null && AspectRatio == VideoAspectRatio.Stretch;
        var routed = RoutedAudioSource(clip);
        var request = new VideoDecodeRequest(clip, stretch ? texture!.Width : 0, stretch ? texture!.Height : 0, routed is not null);
        _session++;
        _preparing = true;
        _routedSource = routed;
        try
        {
            _decoder = (DecoderFactory ?? VideoSystem.Of(EngineRuntime.RequireCurrent()).DecoderFactory)(request);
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
            if (_ended) { RewindPass(); _clock = 0; _ended = false; _firstFramePending = WaitForFirstFrame; }
            else if (!IsPaused) _firstFramePending = WaitForFirstFrame;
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
        PauseAudio();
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
        _preparing = _playWhenPrepared = _startedPending = _firstFramePending = _ended = false;
        Frame = -1;
        _clock = _lastFrameTime = 0;
        _framesThisPass = 0;
        StopAudio();
    }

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
        if (!_firstFramePending) _clock += delta * (double)_speed;
        if (ShowDueFrame(decoder) < 0) return false;
        if (!IsPlaying) return true;
        if (!SkipOnDrop && _framesThisPass > 0) _clock = Math.Min(_clock, _lastFrameTime + frameLength); // wait for a late frame
        FeedAudio(decoder);
        if (!decoder.IsEndOfPass || !decoder.IsReady) return true;
        if (_framesThisPass == 0) { Fail($"Video clip '{SourceClip()?.Name}' has no video frames."); return false; }
        var passLength = _lastFrameTime + frameLength;
        if (_clock + Epsilon < passLength) return true;
        if (!Raise(LoopPointReached)) return false;
        if (!IsPlaying) return true;
        if (!IsLooping)
        {
            IsPlaying = false;
            _ended = true;
            StopAudio();
            return true;
        }
        RewindPass();
        _clock = Math.Max(0, _clock - passLength);
        _firstFramePending = WaitForFirstFrame; // a decoder may need a moment to start the next pass
        // A decoder that has the next pass at hand shows its first frame at once, so a loop has no hitch.
        return ShowDueFrame(decoder) >= 0;
    }

    /// <summary>Shows the latest due frame (only the next one when not skipping): 1 shown, 0 none due, -1 a handler reset the player.</summary>
    private int ShowDueFrame(IVideoDecoder decoder)
    {
        VideoFrame? shown = null;
        var upTo = _firstFramePending ? double.PositiveInfinity : _clock + Epsilon;
        while (decoder.TakeFrame(upTo) is { } f)
        {
            if (shown is not null) decoder.ReturnFrame(shown);
            shown = f;
            if (!SkipOnDrop || _firstFramePending) break;
        }
        if (shown is null) return 0;
        if (_firstFramePending) { _firstFramePending = false; _clock = shown.Time; }
        return Show(decoder, shown) ? 1 : -1;
    }

    private bool Show(IVideoDecoder decoder, VideoFrame frame)
    {
        Frame = frame.Index;
        _lastFrameTime = frame.Time;
        _framesThisPass++;
        if (RenderMode == VideoRenderMode.RenderTexture && TargetTexture is { IsDestroyed: false } texture)
            texture.WriteFrame(frame.Pixels, frame.Width, frame.Height, AspectRatio == VideoAspectRatio.Stretch);
        decoder.ReturnFrame(frame);
        if (_startedPending)
        {
            _startedPending = false;
            StartAudio(decoder);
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
        _framesThisPass = 0;
        _passAudioFrames = 0;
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
        if (_urlClip?.FilePath != Url) _urlClip = VideoClip.FromFile(Url);
        return _urlClip;
    }
}
