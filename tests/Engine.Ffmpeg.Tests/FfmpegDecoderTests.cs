/*
 * Runs FfmpegVideoBackend on real clips, from the probe through a bare decoder to a VideoPlayback
 * in a running engine. Sample finds the clips, and DecodeAll drives a decoder through Poll,
 * TakeFrame and ReturnFrame to the end of a pass. Decoding is done by outside processes, so waits
 * are bounded by wall-clock time and not by a count of steps. The last theory breaks the program
 * path or the clip and expects the player's error event.
 */
using Engine.Video;
using TestSupport;

namespace Engine.Ffmpeg.Tests;

/// <summary>The real decoder: the ffmpeg programs on the generated sample clips (content/builtin/video).</summary>
public sealed class FfmpegDecoderTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly FfmpegVideoBackend _ffmpeg = new();

    public void Dispose() => _h.Dispose();

    private static string Sample(string file)
    {
        // Climbs from the test's output folder towards the root and takes the first folder that
        // has the clip, so the depth of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "builtin", "video", file);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"content/builtin/video/{file} was not found above the test folder.");
    }

    /// <summary>Polls a decoder as the engine would, until it has a frame or fails (wall-clock bound: real processes).</summary>
    private static List<VideoFrame> DecodeAll(IVideoDecoder decoder)
    {
        var frames = new List<VideoFrame>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 20)
        {
            decoder.Poll();
            // Stops at once with the decoder's own message instead of running into the time limit.
            Assert.Null(decoder.Error);
            // With infinity as the time, no frame is held back as too early, so the clip is read
            // as fast as it decodes.
            if (decoder.IsReady && decoder.TakeFrame(double.PositiveInfinity) is { } f)
            {
                // Keeps size, index and time in a frame of its own, without the pixels, because f
                // goes back to the decoder on the next line.
                frames.Add(new VideoFrame(f.Width, f.Height) { Index = f.Index, Time = f.Time });
                decoder.ReturnFrame(f);
                continue;
            }
            // Asked only when no frame could be taken, so frames still waiting at the end of the
            // pass are not lost.
            if (decoder.IsEndOfPass) return frames;
            Thread.Sleep(2);
        }
        throw new TimeoutException("ffmpeg did not finish the clip in 20 s.");
    }

    [Fact]
    public void The_probe_reads_length_frame_rate_size_and_audio_tracks()
    {
        var loop = VideoClip.FromFile(Sample("loop.webm"), backend: _ffmpeg);
        Assert.Equal(2.0, loop.Length, 1);
        Assert.Equal((25.0, 320, 180, 0), (loop.FrameRate, loop.Width, loop.Height, (int)loop.AudioTrackCount));
        // 2 s at 25 frames a second.
        Assert.Equal(50ul, loop.FrameCount);
        Assert.Equal(1, VideoClip.FromFile(Sample("intro.webm"), backend: _ffmpeg).AudioTrackCount);
    }

    /// <summary>
    /// Asking for 0 by 0 gives the clip's own size.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 320, 180)]
    [InlineData(64, 36, 64, 36)]
    public void Frames_of_a_real_clip_arrive_in_order_at_the_asked_size(int askWidth, int askHeight, int width, int height)
    {
        using var decoder = _ffmpeg.Open(new VideoDecodeRequest(VideoClip.FromFile(Sample("loop.webm"), backend: _ffmpeg), askWidth, askHeight, false));
        var frames = DecodeAll(decoder);
        Assert.Equal(50, frames.Count);
        Assert.All(frames, f => Assert.Equal((width, height), (f.Width, f.Height)));
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (long)i), frames.Select(f => f.Index));
        // The last frame has index 49 and starts at 49 / 25 = 1.96 s.
        Assert.Equal(1.96, frames[^1].Time, 6);

        decoder.Rewind();
        // Frames of the first pass must not be offered after the rewind; the decoder is ready
        // again only once the new pass delivers.
        Assert.False(decoder.IsReady);
        Assert.Equal(50, DecodeAll(decoder).Count); // a second pass from the first frame
    }

    [Fact]
    public void A_clip_from_bytes_is_piped_in_and_its_sound_decoded_as_stereo_pcm()
    {
        var clip = VideoClip.FromBytes("intro.webm", File.ReadAllBytes(Sample("intro.webm")), _ffmpeg);
        using var decoder = _ffmpeg.Open(new VideoDecodeRequest(clip, 32, 18, WithAudio: true));
        Assert.Equal((48000, 2), (decoder.AudioSampleRate, decoder.AudioChannels));
        Assert.Equal(50, DecodeAll(decoder).Count);
        // Room for one second: 48000 samples for each of two channels. ReadAudio may return less
        // than asked, so the loop adds up its counts and is content with half of that.
        var samples = new short[48000 * 2];
        var read = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (read < samples.Length / 2 && clock.Elapsed.TotalSeconds < 10)
            read += decoder.ReadAudio(samples.AsSpan(read));
        Assert.True(read >= samples.Length / 2, $"only {read} samples arrived");
        // Widened to int first, since Math.Abs throws on the smallest short.
        Assert.Contains(samples.Take(read), s => Math.Abs((int)s) > 1000); // the tone, not silence
    }

    [Fact]
    public void A_player_of_an_engine_with_the_ffmpeg_backend_shows_real_frames_in_its_render_texture()
    {
        // The backend is chosen in the engine's options, so this test makes a runtime of its own.
        using var runtime = new EngineRuntime(new EngineOptions { Host = new RecordingAppHost(), SettingsStore = new MemorySettingsStore(), PersistentDataPath = EngineHarness.FreshDataPath(), VideoBackend = _ffmpeg });
        var target = new RenderTexture(64, 36);
        var player = new SceneObject("Player").AddComponent<VideoPlayback>();
        player.TargetTexture = target;
        // Made without a backend, as a loaded asset is: the engine's backend reads it.
        player.Clip = VideoClip.FromFile(Sample("loop.webm"));
        player.Play();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (player.Frame < 3 && clock.Elapsed.TotalSeconds < 20)
        {
            // 0.04 s is one frame of a 25-per-second clip; the sleep gives the ffmpeg process real
            // time to deliver.
            runtime.Step(0.04f);
            Thread.Sleep(1);
        }
        Assert.True(player.Frame >= 3, $"no frames in 20 s (frame {player.Frame})");
        Assert.True(target.IsCreated);
        // A target merely cleared to black or white would hold only 0 and 255.
        Assert.Contains(target.Pixels.ToArray(), b => b is > 0 and < 255);
        player.Stop();
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "missing-program", "Install ffmpeg (Debian package \"ffmpeg\"" },
        { "broken-file", "could not be read" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_missing_program_or_an_unreadable_clip_is_the_players_error_event(string failure, string text)
    {
        var broken = Path.Combine(_h.DataPath, "broken.webm");
        Directory.CreateDirectory(_h.DataPath);
        File.WriteAllBytes(broken, [1, 2, 3, 4, 5, 6, 7, 8]);
        var backend = failure == "missing-program" ? new FfmpegVideoBackend("/nonexistent/ffmpeg", "/nonexistent/ffprobe") : _ffmpeg;
        // The harness's engine gets its decoders from this backend, so it has to be set before
        // Prepare.
        VideoSystem.Of(_h.Runtime).DecoderFactory = backend.Open;
        var player = new SceneObject("Player").AddComponent<VideoPlayback>();
        player.Clip = VideoClip.FromFile(failure == "missing-program" ? Sample("loop.webm") : broken, backend: backend);
        string? error = null;
        // Subscribed before Prepare, so an early failure is not missed.
        player.ErrorReceived += (_, m) => error = m;
        player.Prepare();
        _h.Pump(() => error is not null, wallSeconds: 20);
        Assert.Contains(text, error);
        Assert.False(player.IsPrepared);
    }
}
