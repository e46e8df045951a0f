namespace Engine.Audio;

/// <summary>
/// The sound output a backend provides. The engine opens one voice per playing source and writes
/// 16-bit PCM into it from the main thread; <see cref="Update"/> runs once per engine frame on the
/// main thread, after the sources have written.
/// </summary>
internal interface IAudioDevice : IDisposable
{
    /// <summary>False for a device that plays nothing (headless, or no sound hardware).</summary>
    bool IsAvailable { get; }

    /// <summary>Opens an output voice for samples of this rate and channel count.</summary>
    IAudioVoice OpenVoice(int sampleRate, int channels);

    /// <summary>Hands written samples to the hardware.</summary>
    void Update();
}

/// <summary>One stream of samples on a device.</summary>
internal interface IAudioVoice : IDisposable
{
    /// <summary>Sample frames written and not yet played.</summary>
    int QueuedFrames { get; }

    /// <summary>Appends interleaved samples.</summary>
    void Write(ReadOnlySpan<short> samples);

    /// <summary>0 (silent) to 1.</summary>
    void SetVolume(float volume);

    void Play();

    void Pause();
}

/// <summary>A device that plays nothing: voices take every sample and drop it.</summary>
internal sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;

    public IAudioVoice OpenVoice(int sampleRate, int channels) => new Voice();

    public void Update() { }

    public void Dispose() { }

    private sealed class Voice : IAudioVoice
    {
        public int QueuedFrames => 0;
        public void Write(ReadOnlySpan<short> samples) { }
        public void SetVolume(float volume) { }
        public void Play() { }
        public void Pause() { }
        public void Dispose() { }
    }
}
