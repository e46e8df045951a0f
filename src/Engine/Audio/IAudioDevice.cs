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
