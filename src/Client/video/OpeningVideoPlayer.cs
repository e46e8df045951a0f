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
/// </summary>
public sealed partial class OpeningVideoPlayer : Component
{
#pragma warning disable CS0649, IDE0044 // set by the template file, never by code
    [Authored] private bool playIntroOnEnable = true;
    [Authored] private VideoPlayback? videoPlayer;
    [Authored] private VideoClip? introVideoClip;
    [Authored] private VideoClip? loopVideoClip;
    [Authored] private RawImage? videoImage;
    [Authored] private RawImage? posterImage;
    [Authored] private Texture? introPosterTexture;
    [Authored] private Texture? introEndPosterTexture;
    [Authored] private Texture? loopPosterTexture;
    [Authored] private float posterFadeSeconds = 0.25f;
    [Authored] private AudioSource? introAudioSource;
    [Authored] private string introSoundPreferenceKey = "soundOn";
    [Authored] private float prepareTimeoutSeconds = 12f;
    [Authored] private float startTimeoutSeconds = 4f;
    [Authored] private float playbackGraceSeconds = 5f;
#pragma warning restore CS0649, IDE0044

    private PlaybackState _state = PlaybackState.Disabled;
    private float _prepareRequestedAt;
    private float _preparedAt;
    private float _introStartedAt;
    private Routine? _initialPrepareRoutine;
    private float _posterHideAt = -1f;
    private int _playRequestedFrame;
    private bool _applicationPaused;
    private bool _resumePlayback;
    private float _pausedAt;
    private bool _loopBlendVisible;
    private bool _waitingForLoopStart;
    private float _loopWaitStartedAt;
    private long _lastObservedFrame = -1;
    private float _revealStartedAt;
    private bool _audioTrackCountPending;

    /// <summary>True once the opening no longer holds back the hand-over to the game.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Where the player stands, by name (for tests and logs).</summary>
    internal string StateName => _state.ToString();

    private enum PlaybackState
    {
        Disabled = 0,
        PreparingIntro = 1,
        StartingIntro = 2,
        PlayingIntro = 3,
        PreparingLoop = 4,
        StartingLoop = 5,
        RevealingLoop = 6,
        PlayingLoop = 7,
        StaticLoop = 8,
    }

    private static float Now => (float)Clock.RealTimeSinceStartup;

    /// <summary>The engine's reference test: not set, or destroyed.</summary>
    private static bool Missing(EngineObject? o) => o == null;

    protected override void OnEnabled()
    {
        ResetState();
        if (Missing(videoImage) || Missing(posterImage) || Missing(loopPosterTexture) || Missing(introEndPosterTexture))
        {
            EngineLog.Error("OpeningVideoPlayer has incomplete serialized UI references.", this);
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
        if (!Missing(videoPlayer))
        {
            videoPlayer!.SendFrameReadyEvents = false;
            videoPlayer.Stop();
            if (videoPlayer.TargetTexture is { } texture && !Missing(texture) && texture.IsCreated) texture.Release();
        }
        if (!Missing(introAudioSource)) introAudioSource!.Stop();
    }

    protected override void OnPause(bool paused)
    {
        if (paused == _applicationPaused) return;
        _applicationPaused = paused;
        var now = Now;
        if (paused)
        {
            _pausedAt = now;
            _resumePlayback = !Missing(videoPlayer) && videoPlayer!.IsPlaying;
            if (_resumePlayback) videoPlayer!.Pause();
            return;
        }
        // Every stored time moves by the whole paused span, so a pause never trips a time-out.
        var d = now - _pausedAt;
        _introStartedAt += d;
        _prepareRequestedAt += d;
        _preparedAt += d;
        _loopWaitStartedAt += d;
        _revealStartedAt += d;
        if (_posterHideAt >= 0) _posterHideAt += d;
        if (_resumePlayback && !Missing(videoPlayer) && IsActiveAndEnabled) videoPlayer!.Play();
        _resumePlayback = false;
    }

    private void ResetState()
    {
        IsFinished = false;
        _posterHideAt = -1f;
        _prepareRequestedAt = _preparedAt = _introStartedAt = _loopWaitStartedAt = _revealStartedAt = 0f;
        _state = PlaybackState.Disabled;
        _resumePlayback = _loopBlendVisible = _waitingForLoopStart = _audioTrackCountPending = false;
        _lastObservedFrame = -1;
    }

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
        p.PlaybackStarted += OnStarted;
        p.FrameReady += OnFrameReady;
        p.LoopPointReached += OnLoopPointReached;
        p.ErrorReceived += OnVideoError;
    }

    private void UnsubscribePlayer()
    {
        if (Missing(videoPlayer)) return;
        var p = videoPlayer!;
        p.Prepared -= OnPrepared;
        p.PlaybackStarted -= OnStarted;
        p.FrameReady -= OnFrameReady;
        p.LoopPointReached -= OnLoopPointReached;
        p.ErrorReceived -= OnVideoError;
    }
}
