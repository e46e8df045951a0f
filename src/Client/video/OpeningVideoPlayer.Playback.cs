using System.Collections;
using Engine;
using Engine.Video;

public sealed partial class OpeningVideoPlayer
{
    private void BeginInitialPrepare(VideoClip clip, bool looping, PlaybackState preparing) =>
        _initialPrepareRoutine = StartRoutine(PrepareInitialClipNextFrame(clip, looping, preparing));

    /// <summary>The first preparation waits one frame after enabling.</summary>
    private IEnumerator PrepareInitialClipNextFrame(VideoClip clip, bool looping, PlaybackState preparing)
    {
        // _state is still Disabled during this frame, so no time-out runs until PrepareClip sets
        // the state and the request time.
        yield return null;
        // Cleared before going on, so CancelInitialPrepare does not try to stop the routine from
        // within itself.
        _initialPrepareRoutine = null;
        if (!IsActiveAndEnabled) yield break;
        if (Missing(videoPlayer))
        {
            // Nothing could ever prepare: stand on the loop poster rather than hold the hand-over for good.
            FailLoop("video player is missing");
            yield break;
        }
        PrepareClip(clip, looping, preparing, stopFirst: false);
    }

    private void CancelInitialPrepare()
    {
        if (_initialPrepareRoutine is null) return;
        StopRoutine(_initialPrepareRoutine);
        _initialPrepareRoutine = null;
    }

    private void PrepareClip(VideoClip? clip, bool looping, PlaybackState preparing, bool stopFirst)
    {
        var p = Missing(videoPlayer) ? null : videoPlayer;
        if (stopFirst) p?.Stop();
        if (p is not null)
        {
            p.Clip = Missing(clip) ? null : clip;
            p.IsLooping = looping;
            p.PlaybackSpeed = 1f;
        }
        // Must follow the clip assignment, because ConfigureAudio reads the audio track count from
        // the player's clip.
        ConfigureAudio(preparing == PlaybackState.PreparingIntro && playIntroOnEnable);
        if (p is not null) p.SendFrameReadyEvents = false;
        _loopBlendVisible = false;
        _waitingForLoopStart = false;
        // Forgets the previous clip's position. If a looping intro failed at frame 240, keeping
        // that number would make the loop's frame 0 look like a wrap.
        _lastObservedFrame = -1;
        _state = preparing;
        // State and time are set before Prepare, so a Prepared event raised at once is accepted.
        // If the player is gone, the time-out still runs from here and leads on to the fallback.
        _prepareRequestedAt = Now;
        p?.Prepare();
    }

    /// <summary>
    /// Only the intro is heard, and only when the stored sound setting allows; every preparation first
    /// stops the sound. Whether a media clip has a track is read by a tool that may take seconds, so it
    /// is read in the background: until the answer is in, the sound is routed as for a clip with a track
    /// (the player streams none from a clip without one), and <see cref="RouteAudioOnceDescribed"/>
    /// settles the routing when it comes.
    /// </summary>
    private void ConfigureAudio(bool intro)
    {
        _audioTrackCountPending = false;
        var source = Missing(introAudioSource) ? null : introAudioSource;
        source?.Stop();
        var p = Missing(videoPlayer) ? null : videoPlayer;
        if (p is null) return;
        if (intro && p.Clip is { } clip && !Missing(clip) && (!clip.IsDescribed || clip.AudioTrackCount >= 1))
        {
            if (!clip.IsDescribed)
            {
                _audioTrackCountPending = true;
                clip.DescribeInBackground();
            }
            var value = Settings.GetString(introSoundPreferenceKey ?? "", "yes");
            if (source is not null) source.Mute = !string.Equals(value, "yes", StringComparison.Ordinal);
            p.AudioOutputMode = VideoAudioOutputMode.AudioSource;
            p.ControlledAudioTrackCount = 1;
            p.EnableAudioTrack(0, true);
            p.SetTargetAudioSource(0, source);
            return;
        }
        RouteNoAudio(p);
    }

    private static void RouteNoAudio(VideoPlayback p)
    {
        p.AudioOutputMode = VideoAudioOutputMode.None;
        p.ControlledAudioTrackCount = 0;
    }

    /// <summary>Once the intro's audio tracks are known, a clip without one plays with audio output none.</summary>
    private void RouteAudioOnceDescribed()
    {
        if (!_audioTrackCountPending) return;
        var p = Missing(videoPlayer) ? null : videoPlayer;
        if (p?.Clip is not { } clip || Missing(clip))
        {
            _audioTrackCountPending = false;
            return;
        }
        if (!clip.IsDescribed) return;
        _audioTrackCountPending = false;
        if (clip.AudioTrackCount == 0) RouteNoAudio(p);
    }

    /// <summary>Leaves the intro for the loop; once the loop is on its way (or has failed) nothing more happens.</summary>
    private void BeginLoop(string? reason, bool warning)
    {
        // Covers states 4 to 8. Disabled passes, which lets OnEnabled come straight here when the
        // intro clip is missing.
        if (_state is >= PlaybackState.PreparingLoop and <= PlaybackState.StaticLoop) return;
        CancelInitialPrepare();
        if (warning) LogVideoState(reason ?? "");
        // The poster goes up and the video image off before PrepareClip stops the player, so the
        // stop is not visible.
        ShowPoster(warning ? loopPosterTexture : introEndPosterTexture);
        PrepareClip(loopVideoClip, looping: true, PlaybackState.PreparingLoop, stopFirst: true);
    }

    private bool IsBound(VideoPlayback source) => !Missing(videoPlayer) && ReferenceEquals(source, videoPlayer);

    private void OnPrepared(VideoPlayback source)
    {
        if (!IsBound(source) || _state is not (PlaybackState.PreparingIntro or PlaybackState.PreparingLoop)) return;
        _state = _state == PlaybackState.PreparingIntro ? PlaybackState.StartingIntro : PlaybackState.StartingLoop;
        _preparedAt = Now;
        // Play requested in engine frame 100 can count as started from frame 101 at the earliest,
        // so a frame number left over from before is not taken for the new start.
        _playRequestedFrame = Clock.FrameCount;
        source.SendFrameReadyEvents = true;
        // While paused, the start is handed to OnPause, which plays when the pause ends.
        if (_applicationPaused) _resumePlayback = true;
        else source.Play();
    }

    /// <summary>A first frame counts only from the engine frame after play was asked for.</summary>
    private bool HasFirstFrame()
    {
        if (Missing(videoPlayer)) return false;
        var p = videoPlayer!;
        return p.IsPrepared && p.IsPlaying && p.Frame >= 0 && Clock.FrameCount > _playRequestedFrame;
    }

    private void OnStarted(VideoPlayback source)
    {
        if (!IsBound(source) || _applicationPaused || !HasFirstFrame()) return;
        switch (_state)
        {
            case PlaybackState.StartingLoop:
                // Without an intro, IsFinished was already set on enabling, so the reveal step
                // that would set it is skipped.
                _state = playIntroOnEnable ? PlaybackState.RevealingLoop : PlaybackState.PlayingLoop;
                _revealStartedAt = Now;
                break;
            case PlaybackState.StartingIntro:
                _state = PlaybackState.PlayingIntro;
                _introStartedAt = Now;
                break;
            default:
                return;
        }
        source.SendFrameReadyEvents = false;
        PresentVideo();
    }

    private void OnFrameReady(VideoPlayback source, long frameIndex)
    {
        if (frameIndex >= 0 && IsBound(source)) OnStarted(source);
    }

    private void OnVideoError(VideoPlayback source, string message)
    {
        // Errors in Disabled or StaticLoop match neither range and are ignored. A failed intro
        // still gets the loop; a failed loop is not retried.
        if (!IsBound(source)) return;
        if (_state is >= PlaybackState.PreparingLoop and <= PlaybackState.PlayingLoop) FailLoop("loop decoder error: " + message);
        else if (_state is >= PlaybackState.PreparingIntro and <= PlaybackState.PlayingIntro) BeginLoop("intro decoder error: " + message, warning: true);
    }

    /// <summary>Video on, the poster that is up fades out.</summary>
    private void PresentVideo()
    {
        if (!Missing(videoImage))
        {
            if (!Missing(videoPlayer)) videoImage!.Texture = videoPlayer!.TargetTexture;
            videoImage!.Enabled = true;
        }
        if (!Missing(posterImage)) posterImage!.CrossFadeAlpha(0f, posterFadeSeconds, true);
        // SwitchPosterOff disables the poster once this time is reached: a 0.25 s fade begun at
        // 10.0 ends at 10.25.
        _posterHideAt = Now + posterFadeSeconds;
    }

    /// <summary>One poster at full alpha, video off.</summary>
    private void ShowPoster(Texture? texture)
    {
        if (!Missing(videoImage)) videoImage!.Enabled = false;
        // Cancels a pending switch-off, which would otherwise hide the poster just shown.
        _posterHideAt = -1f;
        if (Missing(posterImage)) return;
        posterImage!.Texture = Missing(texture) ? null : texture;
        posterImage.Enabled = !Missing(texture);
        // An earlier fade may have left the alpha at 0, so enabling the image alone would not make
        // it visible.
        posterImage.CrossFadeAlpha(1f, 0f, true);
    }

    private void ShowStaticLoop()
    {
        // Set before the player stops, so an event raised by the stop finds a state that ignores
        // it.
        _state = PlaybackState.StaticLoop;
        IsFinished = true;
        ShowPoster(loopPosterTexture);
        if (!Missing(videoPlayer)) videoPlayer!.Stop();
        if (!Missing(introAudioSource)) introAudioSource!.Stop();
    }

    private void FailLoop(string reason)
    {
        LogVideoState(reason);
        ShowStaticLoop();
    }
}
