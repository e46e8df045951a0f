using System.Collections;
using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.UI;
using Engine.Video;

/// <summary>
/// The opening video of the update window: an optional intro clip, played once with its sound,
/// hands over to a silent looping clip; a poster covers every gap (before a clip's first frame,
/// between intro and loop, at each seam of the loop), every wait is bounded by a time-out, and
/// when the loop cannot play the loop poster stands for good. <see cref="IsFinished"/> tells the
/// start-up that the opening no longer holds back the hand-over to the game.
/// The component runs the states, their time-outs and the player's events; what is on screen
/// (<see cref="OpeningScreen"/>), the intro's sound (<see cref="OpeningIntroSound"/>) and the loop's
/// seams (<see cref="OpeningLoopSeams"/>) each keep their own state, made afresh at every set-up.
/// What is left is one state machine: its states, time-outs and event handlers read and write the same
/// few fields, so they stay together in this file.
/// </summary>
public sealed class OpeningVideoPlayer : Component
{
#pragma warning disable CS0649, IDE0044 // set by the template file, never by code
    /// <summary>
    /// When false, the loop is prepared directly and IsFinished is true from enabling on.
    /// </summary>
    [Authored] private bool playIntroOnEnable = true;
    [Authored] private VideoPlayback? videoPlayer;
    [Authored] private VideoClip? introVideoClip;
    [Authored] private VideoClip? loopVideoClip;
    [Authored] private RawImage? videoImage;
    [Authored] private RawImage? posterImage;
    [Authored] private Texture? introPosterTexture;
    [Authored] private Texture? introEndPosterTexture;
    [Authored] private Texture? loopPosterTexture;
    /// <summary>
    /// Also the length of the blend before each loop seam, but there capped at a quarter of the
    /// clip: a 0.6 s loop blends for 0.15 s.
    /// </summary>
    [Authored] private float posterFadeSeconds = 0.25f;
    [Authored] private AudioSource? introAudioSource;
    [Authored] private string introSoundPreferenceKey = "soundOn";
    [Authored] private float prepareTimeoutSeconds = 12f;
    [Authored] private float startTimeoutSeconds = 4f;
    /// <summary>
    /// Added to the clip length: a 10 s intro whose end is never reported is abandoned once more
    /// than 15 s have passed since it started.
    /// </summary>
    [Authored] private float playbackGraceSeconds = 5f;
#pragma warning restore CS0649, IDE0044

    private PlaybackState _state = PlaybackState.Disabled;
    private float _prepareRequestedAt;
    private float _preparedAt;
    private float _introStartedAt;
    private Routine? _initialPrepareRoutine;
    private int _playRequestedFrame;
    private bool _applicationPaused;
    private bool _resumePlayback;
    private float _pausedAt;
    private float _revealStartedAt;
    private OpeningScreen? _screen;
    private OpeningIntroSound? _sound;
    private OpeningLoopSeams _seams = new();

    /// <summary>True once the opening no longer holds back the hand-over to the game.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Where the player stands, by name (for tests and logs).</summary>
    internal string StateName => _state.ToString();

    /// <summary>
    /// The order is part of the logic: BeginLoop and OnVideoError compare ranges of these values,
    /// so a new state must be placed with its phase.
    /// </summary>
    private enum PlaybackState
    {
        Disabled = 0,
        PreparingIntro = 1,
        StartingIntro = 2,
        PlayingIntro = 3,
        PreparingLoop = 4,
        StartingLoop = 5,
        /// <summary>
        /// The loop is already playing under the fading poster, but IsFinished is still false.
        /// </summary>
        RevealingLoop = 6,
        PlayingLoop = 7,
        StaticLoop = 8,
    }

    private static float Now => (float)Clock.RealTimeSinceStartup;

    /// <summary>The engine's reference test: not set, or destroyed.</summary>
    internal static bool Missing(EngineObject? o) => o == null;

    private VideoPlayback? Player => Missing(videoPlayer) ? null : videoPlayer;

    protected override void OnEnabled()
    {
        ResetState();
        if (Missing(videoImage) || Missing(posterImage) || Missing(loopPosterTexture) || Missing(introEndPosterTexture))
        {
            EngineLog.Error("OpeningVideoPlayer has incomplete serialized UI references.", this);
            // Without these references no fallback picture can be relied on, so the start-up is
            // released instead of waiting.
            IsFinished = true;
            return;
        }
        ShowPoster(playIntroOnEnable ? introPosterTexture : loopPosterTexture);
        if (Missing(videoPlayer) || Missing(videoPlayer!.TargetTexture) || Missing(loopVideoClip))
        {
            EngineLog.Error("OpeningVideoPlayer has incomplete serialized player references.", this);
            ShowStaticLoop();
            return;
        }
        if (playIntroOnEnable && (Missing(introPosterTexture) || Missing(introAudioSource)))
        {
            EngineLog.Error("OpeningVideoPlayer has incomplete serialized intro controls.", this);
            ShowStaticLoop();
            return;
        }
        ConfigurePlayer(videoPlayer);
        var target = videoPlayer.TargetTexture!;
        // OnDisabled releases the texture, so it may need creating again on each enabling.
        if (!target.IsCreated) target.Create();
        SubscribePlayer();
        if (playIntroOnEnable)
        {
            if (Missing(introVideoClip))
            {
                EngineLog.Error("OpeningVideoPlayer is missing its serialized intro clip.", this);
                BeginLoop("intro clip is missing", warning: true);
            }
            else
            {
                // When intro and loop are the same clip, it is prepared as looping and plays on
                // across the seam, with no second preparation.
                BeginInitialPrepare(introVideoClip!, ReferenceEquals(introVideoClip, loopVideoClip), PlaybackState.PreparingIntro);
            }
            return;
        }
        IsFinished = true;
        BeginInitialPrepare(loopVideoClip!, looping: true, PlaybackState.PreparingLoop);
    }

    protected override void OnDisabled()
    {
        _state = PlaybackState.Disabled;
        CancelInitialPrepare();
        UnsubscribePlayer();
        if (Player is { } p)
        {
            p.SendFrameReadyEvents = false;
            p.Stop();
            if (p.TargetTexture is { } texture && !Missing(texture) && texture.IsCreated) texture.Release();
        }
        _sound?.Stop();
    }

    protected override void OnPause(bool paused)
    {
        if (paused == _applicationPaused) return;
        _applicationPaused = paused;
        var now = Now;
        if (paused)
        {
            _pausedAt = now;
            _resumePlayback = Player is { IsPlaying: true };
            if (_resumePlayback) videoPlayer!.Pause();
            return;
        }
        // Every stored time moves by the whole paused span, so a pause never trips a time-out.
        var d = now - _pausedAt;
        _introStartedAt += d;
        _prepareRequestedAt += d;
        _preparedAt += d;
        _revealStartedAt += d;
        _seams.Shift(d);
        _screen?.Shift(d);
        if (_resumePlayback && Player is { } p && IsActiveAndEnabled) p.Play();
        _resumePlayback = false;
    }

    protected override void OnFrame()
    {
        if (_applicationPaused) return;
        _sound?.RouteOnceDescribed(Player);
        var now = Now;
        if (!SwitchPosterOff(now)) StepState(now);
        UpdateLoopTransition(now);
    }

    /// <summary>The reset done first at every set-up: the screen, the sound and the seams start afresh.</summary>
    private void ResetState()
    {
        IsFinished = false;
        _prepareRequestedAt = _preparedAt = _introStartedAt = _revealStartedAt = 0f;
        _state = PlaybackState.Disabled;
        _resumePlayback = false;
        _screen = new OpeningScreen(videoImage, posterImage, introEndPosterTexture, posterFadeSeconds);
        _sound = new OpeningIntroSound(introAudioSource, introSoundPreferenceKey);
        _seams = new OpeningLoopSeams();
    }

    /// <summary>
    /// Looping is not set here because it depends on the clip; PrepareClip sets it, and
    /// ConfigureAudio replaces the silent output for an intro with sound.
    /// </summary>
    private static void ConfigurePlayer(VideoPlayback player)
    {
        player.Source = VideoSource.Clip;
        player.PlayOnAwake = false;
        player.WaitForFirstFrame = true;
        player.SkipOnDrop = true;
        player.PlaybackSpeed = 1f;
        player.RenderMode = VideoRenderMode.RenderTexture;
        player.AudioOutputMode = VideoAudioOutputMode.None;
    }

    private void SubscribePlayer()
    {
        var p = videoPlayer!;
        p.Prepared += OnPrepared;
        // PlaybackStarted and FrameReady both lead to OnStarted; the first to arrive once
        // HasFirstFrame holds does the work.
        p.PlaybackStarted += OnStarted;
        p.FrameReady += OnFrameReady;
        p.LoopPointReached += OnLoopPointReached;
        p.ErrorReceived += OnVideoError;
    }

    private void UnsubscribePlayer()
    {
        if (Player is not { } p) return;
        p.Prepared -= OnPrepared;
        p.PlaybackStarted -= OnStarted;
        p.FrameReady -= OnFrameReady;
        p.LoopPointReached -= OnLoopPointReached;
        p.ErrorReceived -= OnVideoError;
    }

    private void BeginInitialPrepare(VideoClip clip, bool looping, PlaybackState preparing) =>
        _initialPrepareRoutine = StartRoutine(PrepareInitialClipNextFrame(clip, looping, preparing));

    /// <summary>The first preparation waits one frame after enabling.</summary>
    private IEnumerator PrepareInitialClipNextFrame(VideoClip clip, bool looping, PlaybackState preparing)
    {
        yield return null;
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
        var p = Player;
        if (stopFirst) p?.Stop();
        if (p is not null)
        {
            p.Clip = Missing(clip) ? null : clip;
            p.IsLooping = looping;
            p.PlaybackSpeed = 1f;
        }
        ConfigureAudio(preparing == PlaybackState.PreparingIntro && playIntroOnEnable);
        if (p is not null) p.SendFrameReadyEvents = false;
        _screen?.ForgetLoopBlend();
        _seams.Reset();
        _state = preparing;
        _prepareRequestedAt = Now;
        p?.Prepare();
    }

    /// <summary>Only the intro is heard, and only when the stored sound setting allows (see <see cref="OpeningIntroSound"/>).</summary>
    private void ConfigureAudio(bool intro) => _sound?.Configure(Player, intro);

    /// <summary>Leaves the intro for the loop; once the loop is on its way (or has failed) nothing more happens.</summary>
    private void BeginLoop(string? reason, bool warning)
    {
        if (_state is >= PlaybackState.PreparingLoop and <= PlaybackState.StaticLoop) return;
        CancelInitialPrepare();
        if (warning) LogVideoState(reason ?? "");
        ShowPoster(warning ? loopPosterTexture : introEndPosterTexture);
        PrepareClip(loopVideoClip, looping: true, PlaybackState.PreparingLoop, stopFirst: true);
    }

    private bool IsBound(VideoPlayback source) => !Missing(videoPlayer) && ReferenceEquals(source, videoPlayer);

    private void OnPrepared(VideoPlayback source)
    {
        if (!IsBound(source) || _state is not (PlaybackState.PreparingIntro or PlaybackState.PreparingLoop)) return;
        _state = _state == PlaybackState.PreparingIntro ? PlaybackState.StartingIntro : PlaybackState.StartingLoop;
        _preparedAt = Now;
        _playRequestedFrame = Clock.FrameCount;
        source.SendFrameReadyEvents = true;
        if (_applicationPaused) _resumePlayback = true;
        else source.Play();
    }

    /// <summary>A first frame counts only from the engine frame after play was asked for.</summary>
    private bool HasFirstFrame() =>
        Player is { IsPrepared: true, IsPlaying: true } p && p.Frame >= 0 && Clock.FrameCount > _playRequestedFrame;

    private void OnStarted(VideoPlayback source)
    {
        if (!IsBound(source) || _applicationPaused || !HasFirstFrame()) return;
        switch (_state)
        {
            case PlaybackState.StartingLoop:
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
        if (!IsBound(source)) return;
        if (_state is >= PlaybackState.PreparingLoop and <= PlaybackState.PlayingLoop) FailLoop("loop decoder error: " + message);
        else if (_state is >= PlaybackState.PreparingIntro and <= PlaybackState.PlayingIntro) BeginLoop("intro decoder error: " + message, warning: true);
    }

    /// <summary>Ends a poster fade-out; true when that revealed the loop (the state step is skipped then).</summary>
    private bool SwitchPosterOff(float now)
    {
        if (_screen is null || !_screen.SwitchPosterOffWhenDue(now)) return false;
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
                if (Player is { IsPrepared: true } prepared) OnPrepared(prepared);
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
        if (Player is not { IsPrepared: true, IsLooping: true } p || _screen is null) return;
        var f = p.Frame;
        if (_seams.Wrapped(f))
        {
            if (_state == PlaybackState.PlayingIntro) CompleteContinuousIntro();
            _screen.RevealWrap(p, Now);
        }
        else if (_seams.RestartTimedOut(now, startTimeoutSeconds))
        {
            FailLoop("loop restart frame timed out");
            return;
        }
        var length = p.Clip is { } clip && !Missing(clip) ? clip.Length : 0.0;
        var quarter = (float)length * 0.25f;
        var blend = posterFadeSeconds < quarter ? posterFadeSeconds : quarter;
        if (!_screen.LoopBlendVisible && !_seams.WaitingForLoopStart && blend > 0 && p.IsPlaying && p.Time >= length - blend)
            BeginLoopBlend(blend);
        _seams.Observe(f);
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
            _seams.AwaitNextPass(Now);
        }
    }

    /// <summary>An intro that is also the loop carries on as the loop, its sound muted (the track goes on into the muted source).</summary>
    private void CompleteContinuousIntro()
    {
        _state = PlaybackState.RevealingLoop;
        _revealStartedAt = Now;
        _sound?.Mute();
    }

    private void BeginLoopBlend(float seconds) => _screen?.BeginLoopBlend(seconds);

    /// <summary>Video on, the poster that is up fades out.</summary>
    private void PresentVideo() => _screen?.PresentVideo(Player, Now);

    /// <summary>One poster at full alpha, video off.</summary>
    private void ShowPoster(Texture? texture) => _screen?.ShowPoster(texture);

    private void ShowStaticLoop()
    {
        _state = PlaybackState.StaticLoop;
        IsFinished = true;
        ShowPoster(loopPosterTexture);
        Player?.Stop();
        _sound?.Stop();
    }

    private void FailLoop(string reason)
    {
        LogVideoState(reason);
        ShowStaticLoop();
    }

    /// <summary>
    /// The fallback warning, written before anything changes so it names what failed. Its numbers
    /// are written the same on every device, and a reason that already ends a sentence (a decoder's
    /// message) gets no second full stop.
    /// </summary>
    private void LogVideoState(string reason)
    {
        string details;
        if (Player is not { } p)
        {
            details = "player=<null>";
        }
        else
        {
            var clipName = p.Clip is { } clip && !Missing(clip) ? clip.Name : "<none>";
            details = string.Format(CultureInfo.InvariantCulture, "clip={0}, state={1}, prepared={2}, ", clipName, _state, p.IsPrepared)
                + string.Format(CultureInfo.InvariantCulture, "playing={0}, frame={1}, time={2:0.000}", p.IsPlaying, p.Frame, p.Time);
        }
        EngineLog.Warning("Opening video fallback: " + reason + (reason.EndsWith('.') ? " " : ". ") + details, this);
    }
}
