/*
 * Checks AudioSource against a device that keeps the samples it is given in memory. The
 * constructor installs the device and a one-second clip, each test then steps the engine by
 * quarter seconds, and the assertions compare the source's own time and state with what reached
 * the voice. Samples are written about 0.15 s ahead of the play position, so written counts run
 * ahead of Time.
 */
using Engine.Audio;
using TestSupport;

namespace Engine.Tests.Video;

/// <summary>Audio sources on a device that records what they write.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly RecordingDevice _device = new();
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        // Installed before anything plays, so the voice opened by Play comes from this device and
        // shows up in its Voices list.
        AudioSystem.Of(_h.Runtime).Device = _device;
        _source = new SceneObject("Music").AddComponent<AudioSource>();
        // One second of 100 Hz mono: 100 frames.
        _source.Clip = new AudioClip("tone", 100, 1, Enumerable.Range(0, 100).Select(i => (short)i).ToArray());
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_clip_plays_for_its_length_in_real_time_writing_a_little_ahead_then_stops()
    {
        _source.Play();
        Assert.True(_source.IsPlaying);
        _h.Step(1, 0.25f);
        Assert.Equal(40, _device.Voices[0].Written.Count); // 0.25 s played + 0.15 s ahead
        Assert.Equal(0.25, _source.Time, 6);
        // One second has now passed. Time plus lead would be 115 frames, but the clip has 100, so
        // writing ends there. The source reports stopped at once, while its voice is kept until
        // the next frame.
        _h.Step(3, 0.25f);
        Assert.Equal(100, _device.Voices[0].Written.Count); // all of it, and never past the end of a clip that does not loop
        Assert.False(_source.IsPlaying);
        Assert.False(_device.Voices[0].Disposed); // its last samples still play
        _h.Step(1, 0.25f);
        Assert.True(_device.Voices[0].Disposed);
        Assert.Equal(0, AudioSystem.Of(_h.Runtime).ActiveSourceCount);
    }

    [Fact]
    public void A_looping_clip_wraps_its_time_and_its_samples()
    {
        _source.Loop = true;
        _source.Play();
        // 1.25 s of a one-second clip puts Time at 0.25, and with the lead 140 samples are
        // written. Sample values equal their index, so a zero at position 100 shows the clip
        // starting over.
        _h.Step(5, 0.25f);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.25, _source.Time, 6);
        var written = _device.Voices[0].Written;
        Assert.Equal(140, written.Count);
        Assert.Equal(0, written[100]);
    }

    [Fact]
    public void Pause_holds_time_and_output_mute_and_volume_reach_the_voice()
    {
        _source.Volume = 0.5f;
        _source.Play();
        _h.Step(1, 0.25f);
        var voice = _device.Voices[0];
        Assert.Equal(0.5f, voice.Volume);
        _source.Mute = true;
        // Mute reaches the voice at once, without waiting for a frame.
        Assert.Equal(0f, voice.Volume);
        Assert.True(_source.IsPlaying); // muted still plays

        _source.Pause();
        Assert.False(_source.IsPlaying);
        Assert.False(voice.Playing);
        // A full second passes here, enough to end the clip if the pause did not hold its time.
        _h.Step(4, 0.25f);
        Assert.Equal(0.25, _source.Time, 6);
        _source.UnPause();
        Assert.True(voice.Playing && _source.IsPlaying);
    }

    [Fact]
    public void Without_a_clip_play_does_nothing_and_disabling_stops()
    {
        var empty = new SceneObject("Empty").AddComponent<AudioSource>();
        empty.Play();
        Assert.False(empty.IsPlaying);
        _source.Play();
        _source.Enabled = false;
        Assert.False(_source.IsPlaying);
    }

    /// <summary>
    /// With no real output the clip still reaches 0.5 s after two steps and ends after four, so the
    /// engine's steps drive the position, not the device.
    /// </summary>
    [Fact]
    public void A_silent_device_keeps_the_same_state()
    {
        AudioSystem.Of(_h.Runtime).Device = new SilentAudioDevice();
        _source.Play();
        _h.Step(2, 0.25f);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.5, _source.Time, 6);
        _h.Step(2, 0.25f);
        Assert.False(_source.IsPlaying);
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public List<RecordingVoice> Voices { get; } = new();
        public bool IsAvailable => true;
        public IAudioVoice OpenVoice(int sampleRate, int channels)
        {
            var v = new RecordingVoice();
            Voices.Add(v);
            return v;
        }
        public void Update() { }
        public void Dispose() { }
    }

    private sealed class RecordingVoice : IAudioVoice
    {
        public List<short> Written { get; } = new();
        public float Volume { get; private set; } = 1;
        public bool Playing { get; private set; }
        public bool Disposed { get; private set; }
        /// <summary>
        /// Reports an empty queue at all times, as if everything written had been played already.
        /// </summary>
        public int QueuedFrames => 0;
        /// <summary>
        /// A span is only usable during the call, so the samples are copied.
        /// </summary>
        public void Write(ReadOnlySpan<short> samples) => Written.AddRange(samples.ToArray());
        public void SetVolume(float volume) => Volume = volume;
        public void Play() => Playing = true;
        public void Pause() => Playing = false;
        public void Dispose() => Disposed = true;
    }
}
