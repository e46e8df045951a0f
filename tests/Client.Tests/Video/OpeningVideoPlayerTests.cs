using Engine;
using Engine.Video;
using Xunit;

/// <summary>
/// The opening video frame by frame, from the authored test template: intro, hand-over to the loop,
/// posters over every gap, and when the flag that gates the game turns true.
/// </summary>
public sealed class OpeningVideoPlayerTests : IDisposable
{
    private readonly VideoRig _rig = new("OpeningVideo.template.json");

    public void Dispose() => _rig.Dispose();

    private OpeningVideoPlayer Opening => _rig.Root.GetComponent<OpeningVideoPlayer>()!;

    /// <summary>State, screen and flag in one line.</summary>
    private string Look() => $"{Opening.StateName} {_rig.Look()} finished={Opening.IsFinished}";

    [Fact]
    public void A_separate_intro_plays_with_sound_then_hands_over_to_the_silent_loop_with_posters_over_each_gap()
    {
        _rig.Instantiate();
        Assert.Equal("Disabled video=off poster=intro-poster@1.00 finished=False", Look());
        Assert.Empty(_rig.Decoders); // the first preparation waits one frame

        _rig.Step(); // 1: the intro is asked to prepare, with its sound routed
        Assert.Equal("PreparingIntro video=off poster=intro-poster@1.00 finished=False", Look());
        Assert.True(_rig.Decoders[0].Request.WithAudio);
        Assert.False(_rig.Player.IsLooping);

        _rig.Step(); // 2: prepared, play requested
        Assert.Equal("StartingIntro video=off poster=intro-poster@1.00 finished=False", Look());

        _rig.Step(); // 3: the intro's first frame shows; the poster fades out
        Assert.Equal("PlayingIntro video=on poster=intro-poster@1.00 finished=False", Look());
        Assert.Same(_rig.Target, _rig.Video.Texture);
        Assert.True(_rig.Audio!.IsPlaying && !_rig.Audio.Mute);
        _rig.Step(4);
        Assert.Equal("PlayingIntro video=on poster=intro-poster@0.50 finished=False", Look());
        _rig.Step(4); // 11: posterFadeSeconds after the first frame
        Assert.Equal("PlayingIntro video=on poster=off finished=False", Look());

        _rig.StepTo(34 * VideoRig.Tick); // the intro's last frame
        Assert.Equal(31, _rig.Player.Frame);
        _rig.Step(); // 35: its loop point: the intro-end poster at once, the sound stops, the loop is prepared after a stop
        Assert.Equal("PreparingLoop video=off poster=intro-end-poster@1.00 finished=False", Look());
        Assert.True(_rig.Decoders[0].IsDisposed);
        Assert.False(_rig.Audio.IsPlaying);
        Assert.Equal("loop", _rig.Player.Clip!.Name);
        Assert.True(_rig.Player.IsLooping);
        Assert.False(_rig.Decoders[1].Request.WithAudio);

        _rig.Step(); // 36
        Assert.Equal("StartingLoop video=off poster=intro-end-poster@1.00 finished=False", Look());
        _rig.Step(); // 37: the loop's first frame reveals it
        Assert.Equal("RevealingLoop video=on poster=intro-end-poster@1.00 finished=False", Look());
        _rig.Step(7);
        Assert.Equal("RevealingLoop video=on poster=intro-end-poster@0.13 finished=False", Look());
        _rig.Step(); // 45: the poster is switched off: the opening is finished
        Assert.Equal("PlayingLoop video=on poster=off finished=True", Look());
        Assert.DoesNotContain(_rig.H.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_seams_of_the_loop_blend_the_intro_end_poster_in_before_the_end_and_out_after_the_wrap()
    {
        _rig.Instantiate(root => VideoRig.Fields(root)["playIntroOnEnable"] = false);
        _rig.Step(3); // loop prepared, first frame at 3
        Assert.Equal("PlayingLoop video=on poster=loop-poster@1.00 finished=True", Look());
        _rig.StepTo(3 * VideoRig.Tick + 0.75 - VideoRig.Tick);
        Assert.Equal("PlayingLoop video=on poster=off finished=True", Look());
        _rig.Step(); // the player's time reaches 1 - 0.25: the near-end blend begins
        Assert.Equal(0.75, _rig.Player.Time, 9);
        Assert.Equal("PlayingLoop video=on poster=intro-end-poster@0.00 finished=True", Look());
        _rig.Step(4);
        Assert.Equal("PlayingLoop video=on poster=intro-end-poster@0.50 finished=True", Look());
        _rig.Step(4); // loop point and wrap in the same frame: the poster is up, and fades out again
        Assert.Equal(0, _rig.Player.Frame);
        Assert.Equal("PlayingLoop video=on poster=intro-end-poster@1.00 finished=True", Look());
        _rig.Step(8);
        Assert.Equal("PlayingLoop video=on poster=off finished=True", Look());
        Assert.Single(_rig.Decoders); // the loop is never stopped and prepared again
    }

    [Fact]
    public void Without_the_intro_the_flag_is_true_before_anything_is_prepared_and_the_loop_is_never_revealing()
    {
        _rig.Instantiate(root => VideoRig.Fields(root)["playIntroOnEnable"] = false);
        Assert.Equal("Disabled video=off poster=loop-poster@1.00 finished=True", Look());
        var states = new List<string>();
        for (var i = 0; i < 80; i++)
        {
            _rig.Step();
            if (states.Count == 0 || states[^1] != Opening.StateName) states.Add(Opening.StateName);
        }
        Assert.Equal(["PreparingLoop", "StartingLoop", "PlayingLoop"], states);
        Assert.False(_rig.Decoders[0].Request.WithAudio);
        Assert.Equal(VideoAudioOutputMode.None, _rig.Player.AudioOutputMode);
    }

    [Fact]
    public void An_intro_that_is_also_the_loop_is_prepared_once_and_goes_on_muted_as_the_loop()
    {
        _rig.Instantiate(root => VideoRig.Fields(root)["loopVideoClip"] = new System.Text.Json.Nodes.JsonObject { ["asset"] = "intro-clip" });
        _rig.Step(3);
        Assert.Equal("PlayingIntro video=on poster=intro-poster@1.00 finished=False", Look());
        Assert.True(_rig.Player.IsLooping);
        _rig.StepTo(3 * VideoRig.Tick + 0.75); // near the end of the first pass
        Assert.Equal("PlayingIntro video=on poster=intro-end-poster@0.00 finished=False", Look());

        _rig.StepTo(3 * VideoRig.Tick + 1); // the loop point and the wrap: the intro completes
        Assert.Equal("RevealingLoop video=on poster=intro-end-poster@1.00 finished=False", Look());
        Assert.True(_rig.Audio!.Mute && _rig.Audio.IsPlaying);
        var streamed = _rig.Audio.StreamedFrames;

        _rig.Step(7);
        Assert.False(Opening.IsFinished);
        _rig.Step(); // posterFadeSeconds after the wrap
        Assert.Equal("PlayingLoop video=on poster=off finished=True", Look());
        Assert.True(_rig.Audio.StreamedFrames > streamed); // the track goes on into the muted source
        Assert.Single(_rig.Decoders);
        Assert.Equal(1, _rig.Decoders[0].Rewinds);
        Assert.False(_rig.Decoders[0].IsDisposed);
    }

    [Fact]
    public void A_loop_too_short_for_its_reveal_still_finishes_the_opening_after_a_bounded_wait()
    {
        _rig.Assets["loop-clip"] = new VideoClip("loop", 0.25, 32, 16, 9); // each pass blends before the fade-out ends
        _rig.Instantiate();
        _rig.StepTo(37 * VideoRig.Tick); // the loop's first frame
        Assert.Equal("RevealingLoop", Opening.StateName);
        var revealed = VideoRig.Now;
        _rig.StepTo(revealed + 4 + 0.25);
        Assert.False(Opening.IsFinished);
        _rig.Step();
        Assert.Equal("PlayingLoop", Opening.StateName);
        Assert.True(Opening.IsFinished);
        Assert.True(_rig.Player.IsPlaying);
        Assert.Empty(_rig.Warnings);
    }

    [Theory]
    [InlineData(10.0, 0.25f, 9.75, 0.5f)]
    [InlineData(0.8, 0.25f, 0.625, 0.625f)] // b = 0.8 / 4 = 0.2; the first frame at or past 0.6 s
    [InlineData(2.0, 0f, -1.0, 0f)]
    public void The_near_end_blend_lasts_the_fade_time_capped_at_a_quarter_of_the_clip(double length, float fade, double startsAt, float alphaAfterFourFrames)
    {
        var clip = new VideoClip("loop", length, 32, 16, 9);
        _rig.Assets["loop-clip"] = clip;
        _rig.Instantiate(root =>
        {
            VideoRig.Fields(root)["playIntroOnEnable"] = false;
            VideoRig.Fields(root)["posterFadeSeconds"] = fade;
        });
        _rig.Step(12);
        Assert.False(_rig.Poster.Enabled);
        var last = (long)clip.FrameCount - 1;
        while (!_rig.Poster.Enabled && _rig.Player.Frame < last) _rig.Step();
        if (startsAt < 0)
        {
            Assert.False(_rig.Poster.Enabled); // no near-end blend at all
            _rig.Decoders[0].Stalled = true; // hold the next pass back to see the seam
            _rig.Step(); // the loop point still puts the intro-end poster up at full alpha
            Assert.Equal("PlayingLoop video=on poster=intro-end-poster@1.00 finished=True", Look());
            return;
        }
        Assert.Equal(startsAt, _rig.Player.Time, 9);
        Assert.Equal("PlayingLoop video=on poster=intro-end-poster@0.00 finished=True", Look());
        _rig.Step(4);
        Assert.Equal(alphaAfterFourFrames, _rig.Poster.Alpha, 3);
    }
}
