/*
 * Takes an OpeningVideoPlayer, built from a JSON template, through its failures frame by frame,
 * with decoders that a test can delay, stall or fail. A failed intro leads on to the loop; a
 * failed loop or an unusable player ends in the static loop poster with the finished flag set. A
 * test sets its fault in the template, in OnDecoder or on the live player, steps to the moment in
 * question, and compares the log text and a one-line look. Fallbacks log a warning and incomplete
 * references an error. When the intro plays, decoder 0 is the intro's and decoder 1 the loop's.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Xunit;

/// <summary>The opening's time-outs, decoder errors and incomplete references, with the texts it logs.</summary>
public sealed class OpeningVideoFailureTests : IDisposable
{
    /// <summary>
    /// The look after playback is given up for good. The flag is True although no video runs, so
    /// the opening still counts as over.
    /// </summary>
    private const string StaticLook = "StaticLoop video=off poster=loop-poster@1.00 finished=True";
    private readonly VideoRig _rig = new("OpeningVideo.template.json");

    public void Dispose() => _rig.Dispose();

    private OpeningVideoPlayer Opening => _rig.Root.GetComponent<OpeningVideoPlayer>()!;

    /// <summary>
    /// Joins state, visible picture and finished flag, so one comparison catches a change in any of
    /// them.
    /// </summary>
    private string Look() => $"{Opening.StateName} {_rig.Look()} finished={Opening.IsFinished}";

    /// <summary>
    /// Each row holds the wait, its limit in seconds and the end of the expected warning. In the
    /// completion row, time=6.031 is the limit of 6 seconds plus the one frame of 1/32 second that
    /// trips it. A frame of -1 means that none has been shown; the restart row keeps frame=31
    /// because the clip time went back to 0 but no new frame followed.
    /// </summary>
    public static TheoryData<string, float, string> TimeOuts => new()
    {
        { "intro-prepare", 12, "intro preparation timed out. clip=intro, state=PreparingIntro, prepared=False, playing=False, frame=-1, time=0.000" },
        { "intro-start", 4, "intro start timed out. clip=intro, state=StartingIntro, prepared=True, playing=True, frame=-1, time=0.000" },
        { "intro-completion", 1 + 5, "intro completion event timed out. clip=intro, state=PlayingIntro, prepared=True, playing=True, frame=0, time=6.031" },
        { "loop-prepare", 12, "loop preparation timed out. clip=loop, state=PreparingLoop, prepared=False, playing=False, frame=-1, time=0.000" },
        { "loop-start", 4, "loop start timed out. clip=loop, state=StartingLoop, prepared=True, playing=True, frame=-1, time=0.000" },
        { "loop-restart", 4, "loop restart frame timed out. clip=loop, state=PlayingLoop, prepared=True, playing=True, frame=31, time=0.000" },
    };

    [Theory]
    [MemberData(nameof(TimeOuts))]
    public void Every_wait_is_bounded_a_wait_equal_to_its_time_out_does_not_fire_and_the_next_frame_does(string wait, float seconds, string text)
    {
        // Set before Instantiate so that the intro's decoder is caught as well. A decoder that
        // never gets ready holds the preparing state; a stalled one is prepared and counts as
        // playing but delivers no frame, which holds the starting state.
        _rig.OnDecoder = (d, n) =>
        {
            if (wait == "intro-prepare" && n == 0 || wait == "loop-prepare" && n == 1) d.ReadyAfterPolls = int.MaxValue;
            if (wait == "intro-start" && n == 0 || wait == "loop-start" && n == 1) d.Stalled = true;
        };
        _rig.Instantiate();
        // The moment the limit counts from. It is read from the rig's records, because each wait
        // starts at a different event.
        double began;
        switch (wait)
        {
            case "intro-prepare": _rig.Step(); began = _rig.DecoderOpenedAt[0]; break;
            case "intro-start": _rig.Step(2); began = _rig.TimeOf("prepared"); break;
            case "intro-completion":
                _rig.Step(3);
                _rig.Decoders[0].Stalled = true; // no loop point will come
                began = _rig.TimeOf("started");
                break;
            // The intro starts at tick 3 and lasts 32 ticks, so the loop's decoder opens at tick
            // 35 and is prepared at tick 36.
            case "loop-prepare": _rig.StepTo(35 * VideoRig.Tick); began = _rig.DecoderOpenedAt[1]; break;
            case "loop-start": _rig.StepTo(36 * VideoRig.Tick); began = _rig.TimeOf("prepared", 1); break;
            default:
                _rig.StepTo(68 * VideoRig.Tick); // the loop's last frame of its first pass
                // Frame 0 of the loop came at tick 37, which puts frame 31 at tick 68. The flag is
                // already True here, so the restart failure happens after the opening counts as
                // finished.
                Assert.Equal((31L, true), (_rig.Player.Frame, Opening.IsFinished));
                _rig.Decoders[1].Stalled = true; // its next pass never starts
                _rig.Step();
                began = _rig.TimeOf("loop", 1);
                break;
        }
        // Stops exactly on the limit. The time-out must fire only when the elapsed time exceeds
        // it, hence no warning until the next Step.
        _rig.StepTo(began + seconds);
        Assert.Empty(_rig.Warnings);
        _rig.Step();
        Assert.Equal("Opening video fallback: " + text, Assert.Single(_rig.Warnings));
        // The warning carries the component as its context, so a log line can be traced to its
        // scene object.
        Assert.Same(Opening, _rig.H.Log.Entries.Single(e => e.Level == LogLevel.Warning).Context);

        if (wait.StartsWith("loop", StringComparison.Ordinal))
        {
            Assert.Equal(StaticLook, Look());
            Assert.False(_rig.Player.IsPrepared);
            _rig.Step(50);
            Assert.Equal(StaticLook, Look()); // for good: no retry
            return;
        }
        // A failed intro leads to the loop behind the loop poster; the flag follows the loop.
        Assert.Equal("PreparingLoop video=off poster=loop-poster@1.00 finished=False", Look());
        Assert.Equal("loop", _rig.Player.Clip!.Name);
        Assert.False(_rig.Audio!.IsPlaying);
        // Two frames bring the loop to RevealingLoop, and within the eight after that the poster
        // goes and PlayingLoop is reached.
        _rig.Step(2 + 8);
        Assert.Equal("PlayingLoop video=on poster=off finished=True", Look());
    }

    [Fact]
    public void A_decoder_error_in_the_intro_leads_to_the_loop_and_one_in_the_loop_to_the_static_poster()
    {
        _rig.Instantiate();
        _rig.Step(5);
        _rig.Decoders[0].Fail("boom");
        _rig.Step();
        // The text pairs the old state name with values already reset (prepared=False, frame=-1):
        // the player has dropped its playback by then, but the state has not yet moved on.
        Assert.Equal("Opening video fallback: intro decoder error: boom. clip=intro, state=PlayingIntro, prepared=False, playing=False, frame=-1, time=0.000",
            Assert.Single(_rig.Warnings));
        Assert.Equal("PreparingLoop video=off poster=loop-poster@1.00 finished=False", Look());

        _rig.Step(2);
        Assert.Equal("RevealingLoop", Opening.StateName);
        _rig.Decoders[1].Fail("bad frame");
        _rig.Step();
        // Last() is needed because the intro's warning is still in the list.
        Assert.Equal("Opening video fallback: loop decoder error: bad frame. clip=loop, state=RevealingLoop, prepared=False, playing=False, frame=-1, time=0.000",
            _rig.Warnings.Last());
        Assert.Equal(StaticLook, Look());
    }

    [Fact]
    public void The_fallback_warning_reads_the_same_on_every_device_and_ends_a_decoder_sentence_once()
    {
        // Must be in force before the warning is composed. Formatting by the current culture would
        // turn 0.000 into 0,000 and change the minus sign of frame=-1.
        using var swedish = new CultureScope(CultureInfo.GetCultureInfo("sv-SE")); // "1,5" and "−1"
        _rig.Instantiate();
        _rig.Step(5);
        // This message brings its own full stop, while "boom" in the test above gets one added;
        // the expected text has one in both cases.
        _rig.Decoders[0].Fail("The video decoder could not start 'ffmpeg' (not found). Install ffmpeg or give FfmpegVideoBackend its location.");
        _rig.Step();

        Assert.Equal("Opening video fallback: intro decoder error: The video decoder could not start 'ffmpeg' (not found). Install ffmpeg or give FfmpegVideoBackend its location. "
            + "clip=intro, state=PlayingIntro, prepared=False, playing=False, frame=-1, time=0.000", Assert.Single(_rig.Warnings));
    }

    /// <summary>
    /// A plain name is a field removed from the component, "player:" one removed from the video
    /// player, and "destroyed:" an asset that is still referenced but already destroyed. Without
    /// the UI references the poster cannot be set up, so the look stays Disabled with no poster
    /// texture; in the other rows the static poster is still shown.
    /// </summary>
    public static TheoryData<string, string, string> MissingReferences => new()
    {
        { "videoImage", "OpeningVideoPlayer has incomplete serialized UI references.", "Disabled video=on poster=@1.00 finished=True" },
        { "posterImage", "OpeningVideoPlayer has incomplete serialized UI references.", "Disabled video=on poster=@1.00 finished=True" },
        { "loopPosterTexture", "OpeningVideoPlayer has incomplete serialized UI references.", "Disabled video=on poster=@1.00 finished=True" },
        { "introEndPosterTexture", "OpeningVideoPlayer has incomplete serialized UI references.", "Disabled video=on poster=@1.00 finished=True" },
        { "destroyed:intro-end-poster", "OpeningVideoPlayer has incomplete serialized UI references.", "Disabled video=on poster=@1.00 finished=True" },
        { "videoPlayer", "OpeningVideoPlayer has incomplete serialized player references.", StaticLook },
        { "player:TargetTexture", "OpeningVideoPlayer has incomplete serialized player references.", StaticLook },
        { "loopVideoClip", "OpeningVideoPlayer has incomplete serialized player references.", StaticLook },
        { "destroyed:loop-clip", "OpeningVideoPlayer has incomplete serialized player references.", StaticLook },
        { "introPosterTexture", "OpeningVideoPlayer has incomplete serialized intro controls.", StaticLook },
        { "introAudioSource", "OpeningVideoPlayer has incomplete serialized intro controls.", StaticLook },
    };

    [Theory]
    [MemberData(nameof(MissingReferences))]
    public void An_incomplete_template_logs_one_error_and_finishes_at_once_without_playing(string missing, string error, string look)
    {
        // Destroyed before Instantiate, so the component meets a dead reference at its very first
        // check.
        if (missing.StartsWith("destroyed:", StringComparison.Ordinal)) SceneObject.Destroy(_rig.Assets[missing["destroyed:".Length..]]);
        _rig.Instantiate(root =>
        {
            if (missing.StartsWith("player:", StringComparison.Ordinal)) VideoRig.PlayerFields(root).Remove(missing["player:".Length..]);
            else VideoRig.Fields(root).Remove(missing);
        });
        var logged = Assert.Single(_rig.Errors);
        Assert.Equal(error, logged.Message);
        Assert.Same(Opening, logged.Context);
        Assert.Equal(look, Look());
        _rig.Step(5);
        // After five frames there is still no decoder, so the component must have stopped for good
        // and not merely be waiting.
        Assert.Empty(_rig.Decoders);
        Assert.Equal(look, Look());
    }

    [Fact]
    public void A_missing_intro_clip_only_skips_the_intro()
    {
        _rig.Instantiate(root => VideoRig.Fields(root).Remove("introVideoClip"));
        Assert.Equal("OpeningVideoPlayer is missing its serialized intro clip.", Assert.Single(_rig.Errors).Message);
        Assert.Equal("Opening video fallback: intro clip is missing. clip=<none>, state=Disabled, prepared=False, playing=False, frame=-1, time=0.000",
            Assert.Single(_rig.Warnings));
        Assert.Equal("PreparingLoop video=off poster=loop-poster@1.00 finished=False", Look());
        Assert.Single(_rig.Decoders); // prepared at once, not a frame later
        _rig.Step(2 + 8);
        Assert.Equal("PlayingLoop video=on poster=off finished=True", Look());
    }

    /// <summary>
    /// With playIntroOnEnable off, the three intro references must not be checked, or a template
    /// without them would log an error. The flag is then True from the start, before the loop has
    /// shown a frame.
    /// </summary>
    [Fact]
    public void Without_the_intro_its_controls_are_not_needed()
    {
        _rig.Instantiate(root =>
        {
            var fields = VideoRig.Fields(root);
            fields["playIntroOnEnable"] = false;
            foreach (var f in new[] { "introVideoClip", "introPosterTexture", "introAudioSource" }) fields.Remove(f);
        });
        Assert.Empty(_rig.Errors);
        Assert.Equal("Disabled video=off poster=loop-poster@1.00 finished=True", Look());
        // Three frames suffice here: open, prepared, playing. After a failed intro the loop goes
        // through RevealingLoop first.
        _rig.Step(3);
        Assert.Equal("PlayingLoop", Opening.StateName);
    }

    [Fact]
    public void A_player_destroyed_before_the_first_preparation_falls_back_to_the_static_poster()
    {
        _rig.Instantiate();
        SceneObject.Destroy(_rig.Player);
        _rig.Step();
        // With no player to describe, player=<null> replaces the clip and state details. The
        // single warning shows that the run goes straight to the poster without trying the loop.
        Assert.Equal("Opening video fallback: video player is missing. player=<null>", Assert.Single(_rig.Warnings));
        Assert.Equal(StaticLook, Look());
    }

    [Fact]
    public void A_player_destroyed_while_playing_makes_the_run_end_in_its_time_outs()
    {
        _rig.Instantiate(root => VideoRig.Fields(root)["playIntroOnEnable"] = false);
        _rig.Step(2);
        Assert.Equal("StartingLoop", Opening.StateName);
        SceneObject.Destroy(_rig.Player);
        // The loop was prepared at tick 2, so its start limit of 4 seconds is counted from there,
        // and the extra tick steps past it. The destroyed player raises no warning of its own; the
        // time-out alone ends the run.
        _rig.StepTo(2 * VideoRig.Tick + 4 + VideoRig.Tick);
        Assert.Equal("Opening video fallback: loop start timed out. player=<null>", Assert.Single(_rig.Warnings));
        Assert.Equal(StaticLook, Look());
    }
}
