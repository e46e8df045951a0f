namespace Engine.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/>, or a stream of samples that a video player routes to it, on
/// the engine's audio device. Playing time follows the engine's real-time clock, so its state is the
/// same with or without sound hardware; samples are written a little ahead of it.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>How far ahead of the playing time clip samples are written.</summary>
    private const double LeadSeconds = 0.15;
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private IAudioVoice? _voice;
    private int _voiceRate;
    private int _voiceChannels;
    private long _fedFrames;
    private double _playedSeconds;

    /// <summary>The clip that <see cref="Play"/> plays; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Play the clip when the component is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Start the clip again when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the output; playing goes on.</summary>
    public bool Mute { get => _mute; set { _mute = value; ApplyVolume(); } }

    /// <summary>0 to 1.</summary>
    public float Volume { get => _volume; set { _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); ApplyVolume(); } }

    /// <summary>True while playing (a clip or a stream), also when muted; false when stopped or paused.</summary>
    public bool IsPlaying => IsActive && !IsPaused;

    /// <summary>Paused by <see cref="Pause"/>; <see cref="UnPause"/> goes on.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip; for a stream, seconds since it began.</summary>
    public double Time { get; private set; }

    /// <summary>True while a video player streams its audio track into this source.</summary>
    internal bool IsStreaming { get; private set; }

    /// <summary>Sample frames a stream has written since it began.</summary>
    internal long StreamedFrames { get; private set; }

    private bool IsActive { get; set; }

    /// <summary>Plays the clip from its start (again, when already playing). Without a clip nothing happens.</summary>
    public void Play()
    {
        if (_clip is null || _clip.IsDestroyed) return;
        StopOutput();
        Time = 0;
        _fedFrames = 0;
        _playedSeconds = 0;
        IsActive = true;
        Attach();
    }

    /// <summary>Stops the clip or stream; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        StopOutput();
        Time = 0;
    }

    public void Pause()
    {
        if (!IsActive || IsPaused) return;
        IsPaused = true;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (!IsActive || !IsPaused) return;
        IsPaused = false;
        _voice?.Play();
    }

    /// <summary>Starts a stream of routed samples (a video's audio track); it plays until stopped.</summary>
    internal void BeginStream(int sampleRate, int channels)
    {
        StopOutput();
        IsStreaming = true;
        IsActive = true;
        Time = 0;
        StreamedFrames = 0;
        _voiceRate = sampleRate;
        _voiceChannels = channels;
        Attach();
    }

    /// <summary>Writes samples of the running stream; without one (stopped meanwhile) they are dropped.</summary>
    internal void WriteStream(ReadOnlySpan<short> samples)
    {
        if (!IsStreaming || samples.IsEmpty) return;
        EnsureVoice(_voiceRate, _voiceChannels)?.Write(samples);
        StreamedFrames += samples.Length / _voiceChannels;
    }

    internal void Advance(float delta)
    {
        if (!IsActive || IsPaused) return;
        Time += delta;
        if (IsStreaming) return;
        var clip = _clip;
        if (clip is null || clip.IsDestroyed || clip.FrameCount == 0) { Stop(); return; }
        _playedSeconds += delta;
        if (Time >= clip.Length && !Loop)
        {
            // The end: write what is left and let the device play it out before the voice closes.
            Feed(clip);
            var voice = _voice;
            _voice = null;
            if (voice is not null && Runtime is { } runtime) AudioSystem.Of(runtime).Drain(voice, LeadSeconds);
            Stop();
            return;
        }
        if (Time >= clip.Length) Time %= clip.Length;
        Feed(clip);
    }

    private void Feed(AudioClip clip)
    {
        var voice = EnsureVoice(clip.SampleRate, clip.Channels);
        if (voice is null) return;
        var target = (long)((_playedSeconds + LeadSeconds) * clip.SampleRate);
        if (!Loop) target = Math.Min(target, clip.FrameCount);
        while (_fedFrames < target)
        {
            var start = (int)(_fedFrames % clip.FrameCount);
            var count = (int)Math.Min(target - _fedFrames, clip.FrameCount - start);
            voice.Write(clip.Samples.Slice(start * clip.Channels, count * clip.Channels));
            _fedFrames += count;
        }
    }

    private IAudioVoice? EnsureVoice(int rate, int channels)
    {
        if (_voice is not null && _voiceRate == rate && _voiceChannels == channels) return _voice;
        CloseVoice();
        var runtime = Runtime;
        if (runtime is null || rate <= 0 || channels <= 0) return null;
        _voice = AudioSystem.Of(runtime).Device.OpenVoice(rate, channels);
        _voiceRate = rate;
        _voiceChannels = channels;
        ApplyVolume();
        if (!IsPaused) _voice.Play();
        return _voice;
    }

    internal void CloseVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private void ApplyVolume() => _voice?.SetVolume(_mute ? 0f : _volume);

    private void Attach()
    {
        if (Runtime is { } runtime) AudioSystem.Of(runtime).Attach(this);
    }

    private void StopOutput()
    {
        IsActive = false;
        IsPaused = false;
        IsStreaming = false;
        CloseVoice();
        if (Runtime is { } runtime) runtime.GetSystem<AudioSystem>()?.Detach(this);
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();
}
