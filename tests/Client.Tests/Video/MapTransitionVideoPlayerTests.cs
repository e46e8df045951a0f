/*
 * Drives MapTransitionVideoPlayer through a rig that steps engine frames and hands out scripted
 * decoders. A normal run takes three steps after Instantiate: request preparation, play, then swap
 * poster for video on the first decoded frame. Failures end in one warning and the poster, and a
 * new attempt needs the component to be disabled and enabled again. Most checks compare the rig's
 * text for the two images, so Instantiate has to run before Look or Map is used.
 */
using Engine;
using Engine.Video;
using Xunit;

/// <summary>The map-transition video frame by frame, from its authored test template.</summary>
public sealed class MapTransitionVideoPlayerTests : IDisposable
{
    private const string PosterLook = "video=off poster=map-poster@1.00";
    private readonly VideoRig _rig = new("MapTransitionVideo.template.json");

    public void Dispose() => _rig.Dispose();

    private MapTransitionVideoPlayer Map => _rig.Root.GetComponent<MapTransitionVideoPlayer>()!;

    [Fact]
    public void The_poster_stays_in_front_until_the_first_decoded_frame_then_the_video_loops()
    {
        _rig.Instantiate();
        Assert.Equal(PosterLook, _rig.Look());
        Assert.True(_rig.Target.IsCreated);
        Assert.Same(_rig.Target, _rig.Video.Texture);
        Assert.True(_rig.Player.IsLooping && _rig.Player.SendFrameReadyEvents && !_rig.Player.PlayOnAwake);
        Assert.Equal(VideoAspectRatio.NoScaling, _rig.Player.AspectRatio);
        // Enabling alone opens no decoder; the request waits for the next frame. The test that
        // disables within the first frame relies on this gap.
        Assert.Empty(_rig.Decoders);

        _rig.Step(); // the prepare request, one frame after enabling
        Assert.Single(_rig.Decoders);
        _rig.Step(); // prepared: play
        Assert.True(_rig.Player.IsPlaying);
        Assert.Equal(PosterLook, _rig.Look());
        _rig.Step(); // the first frame
        Assert.Equal("video=on poster=off", _rig.Look());
        Assert.False(_rig.Player.SendFrameReadyEvents); // no cost per frame from now on

        _rig.Step(40);
        // One step advances one frame of a 32-frame clip: from frame 0, 40 steps lead to 40 - 32 =
        // 8.
        Assert.Equal(8, _rig.Player.Frame); // a second pass
        Assert.Equal("video=on poster=off", _rig.Look());
        Assert.Empty(_rig.Warnings);
    }

    /// <summary>
    /// The key tells what is broken: a plain name drops a field of the component, "player:" a field
    /// of the video player, and "destroyed:" kills an asset that is still referenced. The look
    /// shows what can still be done: without videoImage the video cannot be switched off, and
    /// without posterTexture the poster is hidden.
    /// </summary>
    public static TheoryData<string, string> MissingBindings => new()
    {
        { "videoPlayer", PosterLook },
        { "player:Clip", PosterLook },
        { "player:TargetTexture", PosterLook },
        { "destroyed:map-clip", PosterLook },
        { "videoImage", "video=on poster=map-poster@1.00" },
        { "posterImage", "video=off poster=@1.00" },
        { "posterTexture", "video=off poster=off" },
    };

    [Theory]
    [MemberData(nameof(MissingBindings))]
    public void Incomplete_bindings_log_one_error_prepare_nothing_and_show_the_poster_when_they_can(string missing, string look)
    {
        // Destroyed before the template is instantiated, so the component meets a reference that
        // is set but dead when it is enabled.
        if (missing.StartsWith("destroyed:", StringComparison.Ordinal)) SceneObject.Destroy(_rig.Assets[missing["destroyed:".Length..]]);
        _rig.Instantiate(root =>
        {
            if (missing.StartsWith("player:", StringComparison.Ordinal)) VideoRig.PlayerFields(root).Remove(missing["player:".Length..]);
            else VideoRig.Fields(root).Remove(missing);
        });
        var error = Assert.Single(_rig.Errors);
        Assert.Equal("MapTransitionVideoPlayer has incomplete serialized references.", error.Message);
        Assert.Same(Map, error.Context);
        _rig.Step(5);
        Assert.Empty(_rig.Decoders);
        Assert.Equal(look, _rig.Look());
    }

    [Fact]
    public void Disabling_within_the_first_frame_means_the_player_is_never_asked_to_prepare()
    {
        _rig.Instantiate();
        Map.Enabled = false;
        _rig.Step(5);
        Assert.Empty(_rig.Decoders);
    }

    [Theory]
    [InlineData("prepare", 8, "video preparation timed out")]
    [InlineData("first-frame", 4, "first decoded frame timed out")]
    public void A_wait_longer_than_its_time_out_falls_back_to_the_poster_for_good(string wait, float seconds, string reason)
    {
        // The second argument counts decoders from 0. Just the first is crippled, so the late
        // Prepare further down gets a working one and could really play.
        _rig.OnDecoder = (d, n) =>
        {
            if (n > 0) return;
            if (wait == "prepare") d.ReadyAfterPolls = int.MaxValue;
            else d.Stalled = true;
        };
        _rig.Instantiate();
        _rig.Step(2);
        // The prepare wait runs from the request, one frame after enabling; the first-frame wait from play.
        var began = wait == "prepare" ? _rig.DecoderOpenedAt[0] : _rig.TimeOf("prepared");
        // Both starts are exact: the request falls on the first step and play on the second, so
        // the limits count from one and two ticks.
        Assert.Equal(wait == "prepare" ? VideoRig.Tick : 2 * VideoRig.Tick, began);
        // Waits exactly as long as the limit, which must not fire yet; the following step goes
        // past it.
        _rig.StepTo(began + seconds);
        Assert.Empty(_rig.Warnings);
        _rig.Step();
        Assert.Equal($"[MapTransitionVideo] {reason}; using the serialized poster.", Assert.Single(_rig.Warnings));
        Assert.Same(Map, _rig.H.Log.Entries.Single(e => e.Level == LogLevel.Warning).Context);
        Assert.Equal(PosterLook, _rig.Look());
        Assert.False(_rig.Player.IsPrepared);

        // A preparation that comes late (here: asked for by someone else) never starts playback.
        _rig.Player.Prepare();
        // Three steps would be enough for a normal start, so a player still not playing shows that
        // the component ignores the late preparation.
        _rig.Step(3);
        Assert.True(_rig.Player.IsPrepared);
        Assert.False(_rig.Player.IsPlaying);
        Assert.Equal(PosterLook, _rig.Look());
    }

    [Fact]
    public void A_decoder_error_while_the_video_shows_brings_the_poster_back_and_enabling_again_makes_a_fresh_attempt()
    {
        _rig.Instantiate();
        _rig.Step(5);
        _rig.Decoders[0].Fail("corrupt block");
        // The failure is acted upon during the next step, not inside Fail.
        _rig.Step();
        Assert.Equal("[MapTransitionVideo] decoder error: corrupt block; using the serialized poster.", Assert.Single(_rig.Warnings));
        Assert.Equal(PosterLook, _rig.Look());
        _rig.Step(40);
        Assert.Single(_rig.Decoders); // no retry while enabled

        Map.Enabled = false;
        Map.Enabled = true;
        // Enabling puts the poster back at once, before the new decoder has delivered anything.
        Assert.Equal(PosterLook, _rig.Look());
        _rig.Step(3);
        Assert.Equal(2, _rig.Decoders.Count);
        Assert.Equal("video=on poster=off", _rig.Look());
    }

    [Fact]
    public void Disabling_while_playing_stops_the_player_and_releases_the_texture_but_leaves_the_images()
    {
        _rig.Instantiate();
        _rig.Step(5);
        Map.Enabled = false;
        Assert.False(_rig.Player.IsPlaying || _rig.Player.IsPrepared);
        Assert.False(_rig.Player.SendFrameReadyEvents);
        Assert.False(_rig.Target.IsCreated);
        // The video image stays switched on although its texture has just been released; disabling
        // does not restore the poster.
        Assert.Equal("video=on poster=off", _rig.Look());
        // At 32 steps a second this is ten seconds, longer than both the 8 and the 4 second limit.
        _rig.Step(32 * 10);
        Assert.Empty(_rig.Warnings); // no time-out runs while disabled
    }
}
