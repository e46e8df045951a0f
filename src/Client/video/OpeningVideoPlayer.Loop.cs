using System.Globalization;
using Engine;
using Engine.Video;

public sealed partial class OpeningVideoPlayer
{
    protected override void OnFrame()
    {
        if (_applicationPaused) return;
        RouteAudioOnceDescribed();
        var now = Now;
        if (!SwitchPosterOff(now)) StepState(now);
        UpdateLoopTransition(now);
    }

    /// <summary>Ends a poster fade-out; true when that revealed the loop (the state step is skipped then).</summary>
    private bool SwitchPosterOff(float now)
    {
        if (_posterHideAt < 0 || now < _posterHideAt) return false;
        _posterHideAt = -1f;
        if (!Missing(posterImage)) posterImage!.Enabled = false;
        if (_state != PlaybackState.RevealingLoop) return false;
        _state = PlaybackState.PlayingLoop;
        IsFinished = true;
        return true;
    }

    private void StepState(float now)
    {
        switch (_state)
        {
            case PlaybackState.PreparingIntro or PlaybackState.PreparingLoop:
                if (!Missing(videoPlayer) && videoPlayer!.IsPrepared) OnPrepared(videoPlayer);
                else if (now - _prepareRequestedAt > prepareTimeoutSeconds)
                {
                    if (_state == PlaybackState.PreparingIntro) BeginLoop("intro preparation timed out", warning: true);
                    else FailLoop("loop preparation timed out");
                }
                break;
            case PlaybackState.StartingIntro or PlaybackState.StartingLoop:
                if (HasFirstFrame()) OnStarted(videoPlayer!);
                else if (now - _preparedAt > startTimeoutSeconds)
                {
                    if (_state == PlaybackState.StartingIntro) BeginLoop("intro start timed out", warning: true);
                    else FailLoop("loop start timed out");
                }
                break;
            case PlaybackState.PlayingIntro:
                var length = Missing(introVideoClip) ? 0.0 : introVideoClip!.Length;
                if ((double)(now - _introStartedAt) > length + (double)playbackGraceSeconds)
                    BeginLoop("intro completion event timed out", warning: true);
                break;
            case PlaybackState.RevealingLoop:
                // A loop too short for its reveal keeps cancelling the poster switch-off; do not let
                // that hold the hand-over for good: once the reveal has taken longer than a start
                // may, the loop counts as revealed (it goes on playing).
                if (now - _revealStartedAt > startTimeoutSeconds + Math.Max(0f, posterFadeSeconds))
                {
                    _state = PlaybackState.PlayingLoop;
                    IsFinished = true;
                }
                break;
        }
    }

    /// <summary>The seams of a looping clip: the blend before the end of a pass, the loop point, the wrap to the next pass.</summary>
    private void UpdateLoopTransition(float now)
    {
        if (_state is not (PlaybackState.PlayingIntro or PlaybackState.RevealingLoop or PlaybackState.PlayingLoop)) return;
        if (Missing(videoPlayer)) return;
        var p = videoPlayer!;
        if (!p.IsPrepared || !p.IsLooping) return;
        var f = p.Frame;
        if (f >= 0 && _lastObservedFrame >= 0 && f < _lastObservedFrame)
        {
            if (_state == PlaybackState.PlayingIntro) CompleteContinuousIntro();
            if (!_loopBlendVisible) BeginLoopBlend(0f);
            _loopBlendVisible = false;
            _waitingForLoopStart = false;
            PresentVideo();
        }
        else if (_waitingForLoopStart && now - _loopWaitStartedAt > startTimeoutSeconds)
        {
            FailLoop("loop restart frame timed out");
            return;
        }
        var length = p.Clip is { } clip && !Missing(clip) ? clip.Length : 0.0;
        var quarter = (float)length * 0.25f;
        var blend = posterFadeSeconds < quarter ? posterFadeSeconds : quarter;
        if (!_loopBlendVisible && !_waitingForLoopStart && blend > 0 && p.IsPlaying && p.Time >= length - blend)
            BeginLoopBlend(blend);
        if (f >= 0) _lastObservedFrame = f;
    }

    /// <summary>Fades the intro-end poster in over the video (cancels a pending switch-off).</summary>
    private void BeginLoopBlend(float seconds)
    {
        _posterHideAt = -1f;
        var image = Missing(posterImage) ? null : posterImage;
        if (!_loopBlendVisible && image is not null)
        {
            image.Texture = Missing(introEndPosterTexture) ? null : introEndPosterTexture;
            image.CrossFadeAlpha(0f, 0f, true);
            image.Enabled = true;
        }
        _loopBlendVisible = true;
        image?.CrossFadeAlpha(1f, seconds, true);
    }

    private void OnLoopPointReached(VideoPlayback source)
    {
        if (!IsBound(source)) return;
        if (_state == PlaybackState.PlayingIntro)
        {
            if (!source.IsLooping || !ReferenceEquals(introVideoClip, loopVideoClip))
            {
                BeginLoop(null, warning: false);
                return;
            }
            CompleteContinuousIntro();
        }
        if (_state is PlaybackState.RevealingLoop or PlaybackState.PlayingLoop)
        {
            BeginLoopBlend(0f);
            _waitingForLoopStart = true;
            _loopWaitStartedAt = Now;
        }
    }

    /// <summary>An intro that is also the loop carries on as the loop, its sound muted (the track goes on into the muted source).</summary>
    private void CompleteContinuousIntro()
    {
        _state = PlaybackState.RevealingLoop;
        _revealStartedAt = Now;
        if (!Missing(introAudioSource)) introAudioSource!.Mute = true;
    }

    /// <summary>
    /// The fallback warning, written before anything changes so it names what failed. Its numbers
    /// are written the same on every device, and a reason that already ends a sentence (a decoder's
    /// message) gets no second full stop.
    /// </summary>
    private void LogVideoState(string reason)
    {
        string details;
        if (Missing(videoPlayer))
        {
            details = "player=<null>";
        }
        else
        {
            var p = videoPlayer!;
            var clipName = p.Clip is { } clip && !Missing(clip) ? clip.Name : "<none>";
            details = string.Format(CultureInfo.InvariantCulture, "clip={0}, state={1}, prepared={2}, ", clipName, _state, p.IsPrepared)
                + string.Format(CultureInfo.InvariantCulture, "playing={0}, frame={1}, time={2:0.000}", p.IsPlaying, p.Frame, p.Time);
        }
        EngineLog.Warning("Opening video fallback: " + reason + (reason.EndsWith('.') ? " " : ". ") + details, this);
    }
}
