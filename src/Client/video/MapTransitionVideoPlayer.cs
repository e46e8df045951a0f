/*
 * Enabling the component resets the picture, checks the references, sets up and subscribes the
 * player, and starts a routine that asks for preparation one frame later. From there the player's
 * events drive it: Prepared starts playback, and the first FrameReady swaps the poster for the
 * video. Two flags record which of these waits is open, and OnFrame measures the open one against
 * its limit. A time-out or decoder error ends in FailToPoster, which closes both waits so that
 * late events are ignored. Disabling undoes the subscription, stops the player and releases the
 * render texture.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Engine.Video;

/// <summary>
/// The video of a map-transition screen: one looping clip into a render texture shown by a raw
/// image, with a still poster in front until the first decoded frame. When the video does not
/// start in time, or the decoder fails, the video stops and the poster stays until the component
/// is enabled again.
/// </summary>
public sealed class MapTransitionVideoPlayer : Component
{
#pragma warning disable CS0649, IDE0044 // set by the template file, never by code
    [Authored] private VideoPlayback? videoPlayer;
    [Authored] private RawImage? videoImage;
    [Authored] private RawImage? posterImage;
    [Authored] private Texture? posterTexture;
    [Authored] private float prepareTimeoutSeconds = 8f;
    [Authored] private float firstFrameTimeoutSeconds = 4f;
#pragma warning restore CS0649, IDE0044

    /// <summary>
    /// Non-null only while the one-frame delay is pending, so OnDisabled knows whether there is a
    /// routine to stop.
    /// </summary>
    private Routine? _prepareRoutine;
    private float _prepareRequestedAt;
    private float _playRequestedAt;
    /// <summary>
    /// At most one of the two flags is true: OnPrepared closes this wait as it opens the other.
    /// </summary>
    private bool _waitingForPrepare;
    private bool _waitingForFirstFrame;

    private static float Now => (float)Clock.RealTimeSinceStartup;

    private static bool Missing(EngineObject? o) => o == null;

    protected override void OnEnabled()
    {
        ResetPresentation();
        if (!HasCompleteBindings())
        {
            // Returning here leaves both wait flags false and nothing subscribed, so OnFrame does
            // nothing; the poster set by ResetPresentation stays up if it is available.
            EngineLog.Error("MapTransitionVideoPlayer has incomplete serialized references.", this);
            return;
        }
        var target = videoPlayer!.TargetTexture!;
        // OnDisabled releases the texture, so each enabling may have to create it again.
        if (!target.IsCreated) target.Create();
        ConfigurePlayer();
        videoImage!.Texture = target;
        SubscribePlayer();
        _prepareRoutine = StartRoutine(PrepareNextFrame());
    }

    protected override void OnFrame()
    {
        var now = Now;
        // With the default 8 s, a preparation requested at 10.0 fails on the first frame later
        // than 18.0.
        if (_waitingForPrepare && now - _prepareRequestedAt > prepareTimeoutSeconds)
        {
            FailToPoster("video preparation timed out");
            return;
        }
        if (_waitingForFirstFrame && now - _playRequestedAt > firstFrameTimeoutSeconds)
            FailToPoster("first decoded frame timed out");
    }

    protected override void OnDisabled()
    {
        if (_prepareRoutine is not null)
        {
            StopRoutine(_prepareRoutine);
            _prepareRoutine = null;
        }
        // Handlers go before Stop, so nothing the stop raises can come back here. After incomplete
        // bindings none were added, and removing an absent handler does nothing.
        UnsubscribePlayer();
        if (!Missing(videoPlayer))
        {
            videoPlayer!.SendFrameReadyEvents = false;
            videoPlayer.Stop();
            if (videoPlayer.TargetTexture is { } texture && !Missing(texture) && texture.IsCreated) texture.Release();
        }
        _waitingForPrepare = false;
        _waitingForFirstFrame = false;
    }

    private void ResetPresentation()
    {
        _waitingForPrepare = _waitingForFirstFrame = false;
        _prepareRequestedAt = _playRequestedAt = 0f;
        if (!Missing(posterImage))
        {
            posterImage!.Texture = Missing(posterTexture) ? null : posterTexture;
            posterImage.Enabled = !Missing(posterTexture);
        }
        if (!Missing(videoImage)) videoImage!.Enabled = false;
    }

    /// <summary>
    /// The order matters: the player is tested before its clip and target texture are read.
    /// </summary>
    private bool HasCompleteBindings() =>
        !Missing(videoPlayer) && !Missing(videoPlayer!.Clip) && !Missing(videoPlayer.TargetTexture)
        && !Missing(videoImage) && !Missing(posterImage) && !Missing(posterTexture);

    private void ConfigurePlayer()
    {
        var p = videoPlayer!;
        p.Source = VideoSource.Clip;
        p.PlayOnAwake = false;
        p.WaitForFirstFrame = true;
        p.SkipOnDrop = true;
        p.IsLooping = true;
        p.PlaybackSpeed = 1f;
        p.RenderMode = VideoRenderMode.RenderTexture;
        p.AspectRatio = VideoAspectRatio.NoScaling;
        p.SendFrameReadyEvents = true;
    }

    private void SubscribePlayer()
    {
        videoPlayer!.Prepared += OnPrepared;
        videoPlayer.FrameReady += OnFrameReady;
        videoPlayer.ErrorReceived += OnVideoError;
    }

    private void UnsubscribePlayer()
    {
        if (Missing(videoPlayer)) return;
        videoPlayer!.Prepared -= OnPrepared;
        videoPlayer.FrameReady -= OnFrameReady;
        videoPlayer.ErrorReceived -= OnVideoError;
    }

    private IEnumerator PrepareNextFrame()
    {
        yield return null;
        // The routine is past its wait, so OnDisabled no longer has anything to stop.
        _prepareRoutine = null;
        if (!IsActiveAndEnabled || Missing(videoPlayer)) yield break;
        // Flag and time are set before Prepare, so OnPrepared would accept even an event raised
        // inside that call. The delayed frame does not count towards the time-out.
        _waitingForPrepare = true;
        _prepareRequestedAt = Now;
        videoPlayer!.Prepare();
    }

    private bool IsBound(VideoPlayback source) => !Missing(videoPlayer) && ReferenceEquals(source, videoPlayer);

    private void OnPrepared(VideoPlayback source)
    {
        if (!IsBound(source) || !_waitingForPrepare) return;
        _waitingForPrepare = false;
        _waitingForFirstFrame = true;
        _playRequestedAt = Now;
        source.Play();
    }

    private void OnFrameReady(VideoPlayback source, long frameIndex)
    {
        if (!IsBound(source) || !_waitingForFirstFrame) return;
        _waitingForFirstFrame = false;
        // Only the first frame matters; the flag cleared above also turns away frame events
        // already on their way.
        source.SendFrameReadyEvents = false;
        if (!Missing(videoImage)) videoImage!.Enabled = true;
        if (!Missing(posterImage)) posterImage!.Enabled = false;
    }

    private void OnVideoError(VideoPlayback source, string message)
    {
        // No wait flag is checked, so an error in the middle of playback brings the poster back
        // too.
        if (IsBound(source)) FailToPoster("decoder error: " + message);
    }

    /// <summary>
    /// Clearing the flags first keeps OnFrame from reporting the same time-out on every later
    /// frame. Nothing here prepares again, so the poster remains until the next OnEnabled.
    /// </summary>
    private void FailToPoster(string reason)
    {
        _waitingForPrepare = false;
        _waitingForFirstFrame = false;
        if (!Missing(videoPlayer))
        {
            videoPlayer!.SendFrameReadyEvents = false;
            videoPlayer.Stop();
        }
        if (!Missing(videoImage)) videoImage!.Enabled = false;
        if (!Missing(posterImage)) posterImage!.Enabled = !Missing(posterTexture);
        EngineLog.Warning("[MapTransitionVideo] " + reason + "; using the serialized poster.", this);
    }
}
