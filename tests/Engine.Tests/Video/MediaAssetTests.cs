/*
 * Covers RenderTexture writes and release, decoding of render texture, WAV and video assets, and
 * the alpha fade of RawImage. Pictures are checked byte by byte at four bytes per pixel. Asset
 * tests pass bytes to AssetDecoders, or write a small resource folder under the harness's data
 * path and load a template from it. WAV input is built in memory by Wav, so its header fields can
 * be varied one at a time.
 */
using System.Text;
using Engine.Audio;
using Engine.UI;
using Engine.Video;
using TestSupport;

namespace Engine.Tests.Video;

/// <summary>Render textures, the asset decoders of the media types, and the raw image's real-time fade.</summary>
public sealed class MediaAssetTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_released_render_texture_drops_its_picture_and_a_written_frame_creates_it_again()
    {
        // A new texture has a size but does not count as created until Create or the first
        // WriteFrame.
        var t = new RenderTexture(2, 1);
        Assert.False(t.IsCreated);
        t.Create();
        t.WriteFrame(Enumerable.Repeat((byte)9, 8).ToArray(), 2, 1, stretch: true);
        var version = t.Version;
        t.Release();
        Assert.False(t.IsCreated);
        Assert.All(t.Pixels.ToArray(), b => Assert.Equal(0, b));
        Assert.True(t.Version > version); // the backend uploads the cleared picture
        t.WriteFrame(Enumerable.Repeat((byte)5, 8).ToArray(), 2, 1, stretch: true);
        Assert.True(t.IsCreated);
    }

    [Fact]
    public void A_frame_of_another_size_is_stretched_or_centred_unscaled()
    {
        // 2x1 picture: a red pixel and a blue one.
        byte[] src = [255, 0, 0, 255, 0, 0, 255, 255];
        var t = new RenderTexture(4, 3);
        // Stretched over 4x3, the left half takes the red pixel and the right half the blue one;
        // the checks read the first pixel and the last, number 11.
        t.WriteFrame(src, 2, 1, stretch: true);
        Assert.Equal([255, 0, 0, 255], t.Pixels[..4].ToArray());
        Assert.Equal([0, 0, 255, 255], t.Pixels[(11 * 4)..].ToArray());

        // Unscaled, the margins are (4 - 2) / 2 = 1 column and (3 - 1) / 2 = 1 row. The corner was
        // red from the previous write, so its zero alpha also shows that the old picture is
        // cleared.
        t.WriteFrame(src, 2, 1, stretch: false);
        Assert.Equal(0, t.Pixels[3]); // corner stays clear
        var row = 1 * 4 * 4; // middle row, pixels 1 and 2
        Assert.Equal([255, 0, 0, 255, 0, 0, 255, 255], t.Pixels.Slice(row + 4, 8).ToArray());
    }

    /// <summary>
    /// Each row pairs a JSON text with a fragment of the expected error; null marks the text that
    /// must decode.
    /// </summary>
    public static TheoryData<string, string?> RenderTextureFiles => new()
    {
        { """{ "width": 320, "height": 180 }""", null },
        { """{ "width": 0, "height": 180 }""", "needs a \"width\" and a \"height\" from 1 to 8192" },
        { """{ "height": 180 }""", "needs a \"width\"" },
        { "not json", "is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(RenderTextureFiles))]
    public void A_render_texture_asset_is_a_width_and_a_height(string json, string? error)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        if (error is null)
        {
            var t = Assert.IsType<RenderTexture>(AssetDecoders.Decode(bytes, "rt.json", typeof(RenderTexture)));
            Assert.Equal((320, 180, "rt.json"), (t.Width, t.Height, t.Name));
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => AssetDecoders.Decode(bytes, "rt.json", typeof(RenderTexture)));
        // The asset's name must be in the message, so a bad file can be found among many.
        Assert.Contains("'rt.json'", e.Message);
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void Built_in_templates_resolve_clips_and_render_textures_by_file_name()
    {
        // The template names its assets by paths relative to this root.
        var root = Path.Combine(_h.DataPath, "builtin");
        Directory.CreateDirectory(Path.Combine(root, "video"));
        File.WriteAllText(Path.Combine(root, "video", "rt.json"), """{ "width": 8, "height": 4 }""");
        // Three arbitrary bytes are enough, since the test reads only the clip's name and raw
        // bytes and nothing is played.
        File.WriteAllBytes(Path.Combine(root, "video", "intro.webm"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(root, "Screen.template.json"), """
            { "name": "Screen", "components": [ { "type": "Engine.Video.VideoPlayback", "fields": {
              "Clip": { "asset": "video/intro.webm" }, "TargetTexture": { "asset": "video/rt.json" } } } ] }
            """);
        var builtin = new BuiltinResources(root);
        var player = builtin.LoadTemplate("Screen")!.Instantiate().GetComponent<VideoPlayback>()!;
        Assert.Equal("intro.webm", player.Clip!.Name);
        Assert.Equal([1, 2, 3], player.Clip.Bytes);
        Assert.Equal((8, 4), (player.TargetTexture!.Width, player.TargetTexture.Height));
    }

    /// <summary>
    /// Builds a RIFF file with one format chunk and one data chunk. The size after "RIFF" counts
    /// everything behind it: 36 header bytes plus two per sample. For 8000 Hz stereo at 16 bits the
    /// header gives 8000 * 2 * 16 / 8 = 32000 bytes per second and 4 bytes per frame. Samples are
    /// written as 16-bit whatever bits says, so the other values change only the header.
    /// </summary>
    private static byte[] Wav(short format, short channels, int rate, short bits, short[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    [Fact]
    public void A_wav_asset_becomes_an_audio_clip_and_other_formats_are_refused_by_name()
    {
        var clip = Assert.IsType<AudioClip>(AssetDecoders.Decode(Wav(1, 2, 8000, 16, [1, -1, 2, -2]), "beep.wav", typeof(AudioClip)));
        // Four samples over two channels make two frames; the samples stay interleaved.
        Assert.Equal((8000, 2, 2), (clip.SampleRate, clip.Channels, clip.FrameCount));
        Assert.Equal([1, -1, 2, -2], clip.Samples.ToArray());

        // Format code 3 is floating point in the WAV standard.
        var float32 = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(Wav(3, 1, 8000, 32, [0, 0]), "f.wav"));
        Assert.Contains("only 16-bit PCM", float32.Message);
        Assert.Contains("'x.ogg' is not a WAV file", Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("OggS...."u8.ToArray(), "x.ogg")).Message);
    }

    [Fact]
    public void A_raw_image_cross_fade_runs_in_real_time_and_setting_the_alpha_ends_it()
    {
        var image = new SceneObject("I").AddComponent<RawImage>();
        Clock.TimeScale = 0; // game time stands still; the fade does not
        image.CrossFadeAlpha(0f, 0.5f, ignoreTimeScale: true);
        Assert.Equal(1f, image.Alpha);
        _h.Step(1, 0.25f);
        // Half of the 0.5 s fade has run, so alpha is halfway from 1 to 0.
        Assert.Equal(0.5f, image.Alpha, 4);
        _h.Step(1, 0.25f);
        Assert.Equal(0f, image.Alpha);

        // A duration of zero applies the target inside the call, with no frame in between.
        image.CrossFadeAlpha(1f, 0f, ignoreTimeScale: true);
        Assert.Equal(1f, image.Alpha);
        image.CrossFadeAlpha(0f, 1f, ignoreTimeScale: true);
        // If the fade were still running, half a second of it would leave 0.5; the assigned 0.7
        // must stay.
        image.Alpha = 0.7f;
        _h.Step(1, 0.5f);
        Assert.Equal(0.7f, image.Alpha);
    }
}
