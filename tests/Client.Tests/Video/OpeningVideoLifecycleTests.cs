/*
 * Checks how the opening video copes with sound settings, clips without audio, a slow media
 * description, pauses and being disabled. xUnit builds a new instance, and so a new rig, for each
 * test case. A test first changes settings, assets or template fields, then calls Instantiate, and
 * from there drives time itself in frames of 1/32 s. An undisturbed intro asks for its decoder in
 * frame 1, requests play in frame 2 and shows its picture in frame 3, which is why several tests
 * step three frames before looking.
 */
using Engine;
using Engine.Video;
using TestSupport;
using Xunit;

/// <summary>The opening's sound setting, application pause and resume, and disabling before it finishes.</summary>
public sealed class OpeningVideoLifecycleTests : IDisposable
{
    private readonly VideoRig _rig = new("OpeningVideo.template.json");

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up on every read through Root, which Instantiate sets, so it is usable only after
    /// that call.
    /// </summary>
    private OpeningVideoPlayer Opening => _rig.Root.GetComponent<OpeningVideoPlayer>()!;

    private string Look() => $"{Opening.StateName} {_rig.Look()} finished={Opening.IsFinished}";

    /// <summary>
    /// The null row leaves the key absent, which counts as sound on. The "Yes" and empty rows show
    /// that the comparison is exact: any other case or value mutes.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("yes", false)]
    [InlineData("no", true)]
    [InlineData("", true)]
    [InlineData("Yes", true)]
    public void The_intro_sound_plays_when_the_setting_is_absent_or_exactly_yes(string? soundOn, bool muted)
    {
        if (soundOn is not null) Settings.SetString("soundOn", soundOn);
        _rig.Instantiate();
        _rig.Step(3);
        var audio = _rig.Audio!;
        Assert.Equal(muted, audio.Mute);
        Assert.True(audio.IsPlaying); // the track plays into the source either way
        Assert.Equal(VideoAudioOutputMode.AudioSource, _rig.Player.AudioOutputMode);
        Assert.Equal(1, _rig.Player.ControlledAudioTrackCount);
        Assert.Same(audio, _rig.Player.GetTargetAudioSource(0));
        // Bites only in the null row: reading an absent setting must not store a default. In the
        // other rows the second half is false and the check passes by itself.
        Assert.False(Settings.HasKey("soundOn") && soundOn is null); // never written
    }

    [Fact]
    public void An_intro_without_an_audio_track_plays_silently()
    {
        // Replaced before Instantiate, because the template looks its assets up by name there. The
        // AudioSource object still exists in this case; it just gets no track.
        _rig.Assets["intro-clip"] = new VideoClip("intro", 1, 32, 16, 9, audioTrackCount: 0);
        _rig.Instantiate();
        _rig.Step(3);
        Assert.Equal(VideoAudioOutputMode.None, _rig.Player.AudioOutputMode);
        Assert.False(_rig.Decoders[0].Request.WithAudio);
        Assert.False(_rig.Audio!.IsPlaying);
    }

    [Theory]
    [InlineData(1, VideoAudioOutputMode.AudioSource)]
    [InlineData(0, VideoAudioOutputMode.None)]
    public void A_media_intros_audio_tracks_are_read_off_the_main_thread_and_the_sound_routed_once_known(int tracks, VideoAudioOutputMode routed)
    {
        var main = Environment.CurrentManagedThreadId;
        var probedOnMain = false;
        using var answer = new ManualResetEventSlim();
        var media = new DescribingVideoBackend(_ =>
        {
            // Waiting here on the main thread would block the very thread that later sets the
            // answer, so a call from there is only recorded and the final assertion reports it.
            if (Environment.CurrentManagedThreadId == main) probedOnMain = true;
            else answer.Wait(TimeSpan.FromSeconds(10)); // a slow media tool
            return new VideoClipInfo(1, 32, 16, 9, tracks, 48000, 2);
        });
        try
        {
            var intro = VideoClip.FromFile("/media/intro.webm", "intro", media);
            _rig.Assets["intro-clip"] = intro;
            // A decoder that needs the media's description has no frame before it is in.
            var rigDecoders = VideoSystem.Of(_rig.H.Runtime).DecoderFactory;
            // The synthetic decoder gets a plain clip of the same length and track count in place
            // of the media clip, while the rest of the request, WithAudio included, stays as the
            // player made it. The rig's own factory still runs inside, so Decoders keeps
            // recording.
            VideoSystem.Of(_rig.H.Runtime).DecoderFactory = r => rigDecoders(r.Clip.HasMedia ? r with { Clip = new VideoClip("intro", 1, 32, 16, 9, tracks) } : r);
            // Evaluated once, when the decoder is opened. The description is still held back then,
            // so the decoder stays unready until the test lowers the count by hand.
            _rig.OnDecoder = (d, _) => d.ReadyAfterPolls = intro.IsDescribed ? 0 : int.MaxValue;

            _rig.Instantiate();
            _rig.Step(30);
            Assert.False(intro.IsDescribed);
            Assert.Equal("PreparingIntro", Opening.StateName);
            Assert.True(_rig.Decoders[0].Request.WithAudio); // sound is asked for before the answer
            Assert.Equal(VideoAudioOutputMode.AudioSource, _rig.Player.AudioOutputMode);

            answer.Set();
            // The description arrives from another thread in real time, which stepping the rig's
            // clock does not advance, so the test has to wait for it here.
            Assert.True(SpinWait.SpinUntil(() => intro.IsDescribed, TimeSpan.FromSeconds(10)));
            _rig.Decoders[0].ReadyAfterPolls = 0;
            _rig.Step(3);

            Assert.Equal("PlayingIntro", Opening.StateName);
            Assert.Equal(routed, _rig.Player.AudioOutputMode);
            Assert.Equal(tracks, _rig.Player.ControlledAudioTrackCount);
            Assert.Equal(tracks > 0, _rig.Audio!.IsPlaying);
            Assert.False(probedOnMain);
        }
        finally
        {
            // Releases the waiting probe even when an assertion above failed, before the event is
            // disposed. Setting it a second time does no harm.
            answer.Set();
        }
    }

    [Fact]
    public void A_pause_moves_every_stored_time_so_it_trips_no_time_out_and_the_poster_switch_off_waits_too()
    {
        _rig.Instantiate();
        _rig.Step(5); // the intro plays; its poster fades out until 11/32 s
        _rig.H.Runtime.SetPaused(true);
        Assert.False(_rig.Player.IsPlaying);
        var frame = _rig.Player.Frame;
        _rig.H.Step(40, 0.5f); // 20 s: longer than every time-out
        Assert.Equal(frame, _rig.Player.Frame);
        // The fade itself ran on during the pause and reached 0.00, but the poster is still
        // enabled: its switch-off is a stored time that the pause pushes back.
        Assert.Equal("PlayingIntro video=on poster=intro-poster@0.00 finished=False", Look());

        _rig.H.Runtime.SetPaused(false);
        Assert.True(_rig.Player.IsPlaying);
        // The switch-off was due at 11/32 s and moves by the 20 s pause to 20 + 11/32 s. This
        // stops one frame earlier, so the next step must be the one that turns the poster off.
        _rig.StepTo(20 + 11 * VideoRig.Tick - VideoRig.Tick);
        Assert.True(_rig.Poster.Enabled);
        _rig.Step();
        Assert.False(_rig.Poster.Enabled);
        _rig.Step(40); // the rest of the intro and the loop's reveal
        Assert.Equal("PlayingLoop video=on poster=off finished=True", Look());
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void A_preparation_that_completes_while_paused_plays_only_on_resume()
    {
        _rig.Instantiate();
        _rig.H.Runtime.SetPaused(true);
        _rig.Step(2);
        Assert.Equal("StartingIntro", Opening.StateName);
        Assert.True(_rig.Player.IsPrepared);
        Assert.False(_rig.Player.IsPlaying);
        // 480 frames are 15 s of pause in the middle of starting, and no time-out may warn about
        // it.
        _rig.Step(32 * 15);
        Assert.Empty(_rig.Warnings);

        _rig.H.Runtime.SetPaused(false);
        Assert.True(_rig.Player.IsPlaying);
        _rig.Step();
        Assert.Equal("PlayingIntro video=on poster=intro-poster@1.00 finished=False", Look());
    }

    [Fact]
    public void Disabling_before_the_finish_leaves_the_flag_false_stops_everything_and_enabling_starts_over()
    {
        _rig.Instantiate();
        _rig.Step(5);
        Opening.Enabled = false;
        Assert.Equal("Disabled", Opening.StateName);
        Assert.False(Opening.IsFinished);
        Assert.True(_rig.Decoders[0].IsDisposed);
        Assert.False(_rig.Target.IsCreated);
        Assert.False(_rig.Audio!.IsPlaying);
        // 20 s without a new decoder or a finish shows that no pending time-out or hand-over
        // survives the disabling.
        _rig.Step(32 * 20);
        Assert.False(Opening.IsFinished);
        Assert.Single(_rig.Decoders);

        Opening.Enabled = true;
        // Enabling restores the poster and the render target at once, but the state still reads
        // Disabled because the first preparation waits one frame.
        Assert.Equal("Disabled video=off poster=intro-poster@1.00 finished=False", Look());
        Assert.True(_rig.Target.IsCreated);
        _rig.Step();
        Assert.Equal(2, _rig.Decoders.Count);
        Assert.Equal("intro", _rig.Player.Clip!.Name);
    }

    [Fact]
    public void Disabling_in_the_frame_of_enabling_cancels_the_first_preparation()
    {
        // The preparation is still waiting for the next frame here, so disabling now means no
        // decoder is opened at all.
        _rig.Instantiate();
        Opening.Enabled = false;
        _rig.Step(5);
        Assert.Empty(_rig.Decoders);
        Assert.False(Opening.IsFinished);
    }

    [Fact]
    public void A_finished_opening_stays_finished_when_disabled()
    {
        // Without the intro the flag is already true on enabling, so this checks that disabling
        // releases the target but does not reset the flag.
        _rig.Instantiate(root => VideoRig.Fields(root)["playIntroOnEnable"] = false);
        _rig.Step(12);
        Opening.Enabled = false;
        Assert.True(Opening.IsFinished);
        Assert.False(_rig.Target.IsCreated);
    }

    [Fact]
    public void A_player_that_is_never_enabled_never_finishes()
    {
        // Switched off in the template's JSON, so the component starts out disabled instead of
        // being enabled first and disabled afterwards.
        _rig.Instantiate(root => root["components"]![0]!["enabled"] = false);
        _rig.Step(32 * 20);
        Assert.False(Opening.IsFinished);
        Assert.Empty(_rig.Decoders);
        Assert.Empty(_rig.Errors);
    }
}
