/*
 * Checks the video player's states, events, timing, audio routing and engine ownership without
 * real media. The constructor puts a factory for synthetic decoders into the harness engine's
 * VideoSystem, keeps each decoder it makes in _decoders, and has the player's events written to
 * _events with frame numbers. Tests then call the player, move the engine on with Step and
 * compare. With the default clip, the first step after Play prepares, the second shows frame 0,
 * and each later step of one Tick shows the next frame.
 */
using Engine.Audio;
using Engine.Video;
using TestSupport;

namespace Engine.Tests.Video;

/// <summary>The playback component driven frame by frame by the synthetic decoder: 32 fps clips, 1/32 s frames.</summary>
public sealed class VideoPlaybackTests : IDisposable
{
    /// <summary>
    /// One clip frame per engine frame. 1/32 is exact in binary, so summed ticks do not drift
    /// across a frame boundary.
    /// </summary>
    private const float Tick = 1f / 32f;
    private readonly EngineHarness _h = new();
    private readonly List<SyntheticVideoDecoder> _decoders = new();
    private readonly List<string> _events = new();
    private readonly VideoPlayback _player;
    private readonly RenderTexture _target = new(4, 2, "target");

    public VideoPlaybackTests()
    {
        // Must be set before a test prepares the player, as that is when a decoder is opened.
        VideoSystem.Of(_h.Runtime).DecoderFactory = r =>
        {
            var d = new SyntheticVideoDecoder(r) { ReadyAfterPolls = ReadyAfterPolls };
            _decoders.Add(d);
            return d;
        };
        _player = new SceneObject("Player").AddComponent<VideoPlayback>();
        _player.TargetTexture = _target;
        // 0.25 s at 32 fps is 8 frames, numbered 0 to 7.
        _player.Clip = new VideoClip("clip", length: 0.25, frameRate: 32, width: 4, height: 2);
        // The engine frame number in the text lets one comparison check both the order and the
        // timing of events.
        _player.Prepared += p => _events.Add($"prepared@{Clock.FrameCount}");
        _player.PlaybackStarted += p => _events.Add($"started:{p.Frame}@{Clock.FrameCount}");
        _player.FrameReady += (p, f) => _events.Add($"frame:{f}");
        _player.LoopPointReached += p => _events.Add($"loop@{Clock.FrameCount}");
        _player.ErrorReceived += (p, m) => _events.Add($"error:{m}");
    }

    private int ReadyAfterPolls { get; set; }

    public void Dispose() => _h.Dispose();

    private void Step(int frames = 1) => _h.Step(frames, Tick);

    [Fact]
    public void Prepare_then_play_shows_one_frame_per_frame_time_and_the_first_after_play_was_asked()
    {
        _player.Prepare();
        Assert.False(_player.IsPrepared);
        Step();
        Assert.True(_player.IsPrepared);
        // -1 means that no frame has been shown yet; being prepared does not change that.
        Assert.Equal(-1, _player.Frame);
        Assert.Equal(["prepared@1"], _events);

        _player.SendFrameReadyEvents = true;
        _player.Play();
        Assert.Equal(-1, _player.Frame); // nothing shows inside the call
        Step();
        Assert.Equal(0, _player.Frame);
        Assert.Equal(["prepared@1", "started:0@2", "frame:0"], _events);
        Step(3);
        Assert.Equal(3, _player.Frame);
        // Frame 3 starts at 3/32 = 0.09375 s.
        Assert.Equal(3 * Tick, _player.Time, 6);
        Assert.Equal(255, _target.Pixels[3]); // the frame was written into the render texture
        Assert.True(_target.IsCreated);
    }

    [Fact]
    public void Play_without_preparing_prepares_first_and_starts_when_prepared()
    {
        // Play is remembered while the decoder opens: step 1 prepares and step 2 starts.
        _player.Play();
        Step();
        Assert.True(_player.IsPrepared && _player.IsPlaying);
        Step();
        Assert.Equal(["prepared@1", "started:0@2"], _events);
    }

    [Fact]
    public void A_clip_that_does_not_loop_reaches_its_loop_point_once_and_stops_on_its_last_frame()
    {
        _player.Play();
        // Step 1 prepares, steps 2 to 9 show frames 0 to 7, and at step 10 the time reaches 8/32 =
        // 0.25 s, the clip's length.
        Step(2 + 8); // prepare, frames 0..7, then the frame after the last one's time
        Assert.Equal(7, _player.Frame);
        Assert.Equal(["prepared@1", "started:0@2", "loop@10"], _events);
        Assert.False(_player.IsPlaying);
        Step(5);
        Assert.Single(_events, e => e.StartsWith("loop", StringComparison.Ordinal));
        Assert.Equal(7, _player.Frame);
    }

    [Fact]
    public void A_looping_clip_reaches_the_loop_point_before_the_next_pass_whose_frame_index_falls_back()
    {
        _player.IsLooping = true;
        _player.Play();
        var frames = new List<long>();
        for (var i = 0; i < 20; i++)
        {
            Step();
            frames.Add(_player.Frame);
        }
        // The next pass's first frame comes in the frame of the loop point: a loop has no hitch.
        Assert.Equal([-1, 0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 2], frames);
        Assert.Equal(["prepared@1", "started:0@2", "loop@10", "loop@18"], _events);
        // Both loops rewind the first decoder instead of opening another.
        Assert.Equal(2, _decoders[0].Rewinds);
        Assert.True(_player.IsPlaying);
    }

    [Fact]
    public void Late_frames_are_skipped_to_keep_time_unless_skipping_is_off()
    {
        _player.Clip = new VideoClip("long", length: 1, frameRate: 32, width: 4, height: 2);
        _player.Play();
        // Prepares, then shows frame 0; the long step that follows moves the time on by four
        // frames at once.
        Step(2);
        _h.Step(1, 4 * Tick);
        Assert.Equal(4, _player.Frame);

        // Stop drops the decoder, so the second run needs its own step to prepare before frame 0.
        _player.Stop();
        _player.SkipOnDrop = false;
        _player.Play();
        Step(2);
        _h.Step(1, 4 * Tick);
        Assert.Equal(1, _player.Frame); // one frame per engine frame: none is dropped
    }

    [Fact]
    public void The_playback_speed_scales_real_time_and_the_game_time_scale_does_not()
    {
        _player.Clip = new VideoClip("long", length: 1, frameRate: 32, width: 4, height: 2);
        _player.PlaybackSpeed = 2;
        // Game time stands still from here, so the frames can advance by real time alone.
        Clock.TimeScale = 0;
        _player.Play();
        // Two steps reach frame 0, then three steps at double speed add 3 * 2 = 6 frames.
        Step(2 + 3);
        Assert.Equal(6, _player.Frame);
    }

    [Fact]
    public void Pause_holds_the_frame_and_play_goes_on_from_it_with_a_new_started_event()
    {
        _player.Clip = new VideoClip("long", length: 1, frameRate: 32, width: 4, height: 2);
        _player.Play();
        // One step to prepare, then frames 0, 1 and 2.
        Step(4);
        _player.Pause();
        Assert.True(_player.IsPaused && !_player.IsPlaying);
        Step(5);
        Assert.Equal(2, _player.Frame);
        _player.Play();
        Step();
        // Had the five paused steps counted as playing time, the player would have jumped past
        // frame 3.
        Assert.Equal(3, _player.Frame);
        Assert.Equal(2, _events.Count(e => e.StartsWith("started", StringComparison.Ordinal)));
    }

    [Fact]
    public void Stop_closes_the_decoder_and_forgets_the_frame()
    {
        _player.Play();
        Step(3);
        _player.Stop();
        // No step comes between, so the decoder has to be closed inside the Stop call.
        Assert.True(_decoders[0].IsDisposed);
        Assert.False(_player.IsPrepared || _player.IsPlaying);
        Assert.Equal(-1, _player.Frame);
        Assert.Equal(0, _player.Time);
    }

    [Fact]
    public void A_decoder_failure_stops_the_player_and_raises_the_error_event_with_its_text()
    {
        _player.Play();
        Step(3);
        // The failure comes from the decoder in mid-play; the player picks it up on its next step.
        _decoders[0].Fail("bad data");
        Step();
        Assert.Equal("error:bad data", _events[^1]);
        Assert.False(_player.IsPrepared);
        Assert.True(_decoders[0].IsDisposed);
    }

    [Fact]
    public void A_decoder_that_cannot_be_opened_is_reported_as_the_error_event_on_the_next_frame()
    {
        // Set on the player itself, it is used in place of the factory from the VideoSystem.
        _player.DecoderFactory = _ => throw new IOException("no such codec");
        _player.Prepare();
        // Prepare neither throws nor raises the event inside the call, so a caller can still add a
        // handler afterwards.
        Assert.Empty(_events);
        Step();
        Assert.Equal(["error:Could not open a decoder for 'clip': no such codec"], _events);
    }

    [Fact]
    public void A_handler_that_stops_the_player_ends_the_frame_and_later_events_of_that_frame_are_not_raised()
    {
        _player.SendFrameReadyEvents = true;
        // PlaybackStarted comes before FrameReady in the same frame, so stopping here has to hold
        // back "frame:0".
        _player.PlaybackStarted += p => p.Stop();
        _player.Play();
        Step(3);
        Assert.DoesNotContain("frame:0", _events);
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_is_checked_on_the_frame_after_enabling_so_a_sibling_can_turn_it_off()
    {
        var o = new SceneObject("Auto");
        // Kept inactive while the component is set up, so that enabling happens with PlayOnAwake
        // and the clip in place.
        o.SetActive(false);
        var player = o.AddComponent<VideoPlayback>();
        Assert.False(player.PlayOnAwake);
        player.PlayOnAwake = true;
        player.Clip = _player.Clip;
        o.SetActive(true);
        Step();
        Assert.True(player.IsPrepared);

        var other = new SceneObject("Off").AddComponent<VideoPlayback>();
        other.PlayOnAwake = true;
        other.Clip = _player.Clip;
        other.PlayOnAwake = false; // turned off before its first frame, as a sibling component would
        Step(2);
        Assert.False(other.IsPrepared);
    }

    [Fact]
    public void Disabling_the_player_stops_it()
    {
        _player.Play();
        Step(3);
        _player.Enabled = false;
        Assert.False(_player.IsPrepared);
        // A disabled player also leaves its engine's list, so it is no longer moved on each frame.
        Assert.Equal(0, VideoSystem.Of(_h.Runtime).PlayerCount);
    }

    [Fact]
    public void The_first_audio_track_streams_into_its_target_source_ahead_of_the_picture_also_when_muted()
    {
        var source = new SceneObject("Audio").AddComponent<AudioSource>();
        // Stays muted for the whole test: mute must silence the source without holding back the
        // stream.
        source.Mute = true;
        _player.Clip = new VideoClip("sound", length: 1, frameRate: 32, width: 4, height: 2, audioTrackCount: 1);
        _player.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        _player.ControlledAudioTrackCount = 1;
        _player.SetTargetAudioSource(0, source);
        _player.Play();
        Step();
        Assert.True(_decoders[0].Request.WithAudio);
        // Preparing asks for audio but does not start the source; sound begins together with frame
        // 0.
        Assert.False(source.IsPlaying);
        Step();
        Assert.True(source.IsPlaying);
        var first = source.StreamedFrames;
        // 0.2 * 48000 = 9600 sample frames are queued before the picture moves on.
        Assert.Equal((long)(0.2 * 48000), first); // 0.2 s of lead at the first frame
        Step(4);
        Assert.True(source.StreamedFrames > first);

        _player.Stop();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Each row breaks one condition and keeps the other three: no output mode, no controlled
    /// track, the track disabled, or a clip without audio.
    /// </summary>
    [Theory]
    [InlineData(VideoAudioOutputMode.None, 1, true, 1)]
    [InlineData(VideoAudioOutputMode.AudioSource, 0, true, 1)]
    [InlineData(VideoAudioOutputMode.AudioSource, 1, false, 1)]
    [InlineData(VideoAudioOutputMode.AudioSource, 1, true, 0)]
    public void Audio_is_decoded_only_when_routed_enabled_and_present(VideoAudioOutputMode mode, int tracks, bool enabled, int clipTracks)
    {
        var source = new SceneObject("Audio").AddComponent<AudioSource>();
        _player.Clip = new VideoClip("sound", length: 1, frameRate: 32, width: 4, height: 2, audioTrackCount: clipTracks);
        _player.AudioOutputMode = mode;
        _player.ControlledAudioTrackCount = (ushort)tracks;
        _player.EnableAudioTrack(0, enabled);
        _player.SetTargetAudioSource(0, source);
        _player.Play();
        Step(3);
        Assert.False(_decoders[0].Request.WithAudio);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Preparing_a_media_clip_does_not_wait_on_the_main_thread_for_its_description()
    {
        var probes = 0;
        var media = new DescribingVideoBackend(_ => { probes++; return new VideoClipInfo(1, 32, 4, 2, 1, 48000, 2); });
        // Starts at -1, so a decoder that was never opened fails the check for 0 below.
        var atOpen = -1;
        VideoDecodeRequest? request = null;
        VideoSystem.Of(_h.Runtime).DecoderFactory = r => { atOpen = probes; request = r; return new SyntheticVideoDecoder(r); };
        _player.Clip = VideoClip.FromBytes("media.webm", [1, 2, 3], media);
        _player.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        _player.ControlledAudioTrackCount = 1;
        _player.SetTargetAudioSource(0, new SceneObject("Audio").AddComponent<AudioSource>());
        _player.Prepare();
        Assert.Equal(0, atOpen);
        // Audio is requested although the clip had not been described when the decoder opened, so
        // its track count cannot have been known then.
        Assert.True(request!.WithAudio);
    }

    [Fact]
    public void A_player_opens_its_decoder_and_is_moved_on_by_the_engine_of_its_scene_while_another_engine_runs()
    {
        using var other = new EngineRuntime(new EngineOptions { Host = new RecordingAppHost(), SettingsStore = new MemorySettingsStore(), PersistentDataPath = EngineHarness.FreshDataPath() }); // now the running engine of this code
        _player.Prepare();
        Assert.Single(_decoders); // the factory of the player's own engine, not the other's
        Assert.Equal(0, VideoSystem.Of(other).PlayerCount);
        // Enabling again registers the player anew, and it must join its own scene's engine
        // although the other one is running.
        _player.Enabled = false;
        _player.Enabled = true;
        Assert.Equal(0, VideoSystem.Of(other).PlayerCount);
        Assert.Equal(1, VideoSystem.Of(_h.Runtime).PlayerCount);
    }

    [Fact]
    public void An_engine_without_a_video_backend_starts_no_process_and_reports_a_media_clip_it_cannot_read()
    {
        using var runtime = new EngineRuntime(new EngineOptions { Host = new RecordingAppHost(), SettingsStore = new MemorySettingsStore(), PersistentDataPath = EngineHarness.FreshDataPath() });
        // Made while the second engine is the running one, so it belongs to that engine and not to
        // the harness.
        var player = new SceneObject("Player").AddComponent<VideoPlayback>();
        var clip = VideoClip.FromBytes("media.webm", [1, 2, 3]);
        player.Clip = clip;
        var errors = new List<string>();
        player.ErrorReceived += (_, m) => errors.Add(m);
        player.Play();
        runtime.Step(1f / 32);
        runtime.Step(1f / 32);
        // A clip whose length and size are given needs no backend: the default factory answers it
        // with a synthetic decoder.
        using var opened = VideoSystem.Of(runtime).DecoderFactory(new VideoDecodeRequest(new VideoClip("described", 1, 32, 4, 2), 0, 0, false));
        Assert.IsType<SyntheticVideoDecoder>(opened);
        Assert.Equal(["Video clip 'media.webm' cannot be read: this engine has no video backend."], errors);
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void Setting_another_clip_stops_the_player()
    {
        _player.Play();
        Step(3);
        // The open decoder belongs to the old clip, so it is closed in the setter, and the new
        // clip has to be prepared afresh.
        _player.Clip = new VideoClip("other", 1, 32, 4, 2);
        Assert.False(_player.IsPrepared);
        Assert.True(_decoders[0].IsDisposed);
    }
}
