namespace Engine.Audio;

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
