namespace Engine.Audio;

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
