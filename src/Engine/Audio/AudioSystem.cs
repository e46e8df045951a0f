namespace Engine.Audio;

/// <summary>
/// The audio of one engine: the output device (silent until a backend sets one) and the sources
/// that play. After each frame's routines it lets every playing source move on and write, then
/// updates the device.
/// </summary>
internal sealed class AudioSystem : IEngineSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioSource> _snapshot = new();
    private readonly List<(IAudioVoice Voice, double Until)> _draining = new();
    private readonly EngineRuntime _runtime;
    private IAudioDevice _device = new SilentAudioDevice();

    private AudioSystem(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>The audio system of an engine, added on first use.</summary>
    public static AudioSystem Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetSystem<AudioSystem>() is { } existing) return existing;
        var system = new AudioSystem(runtime);
        runtime.AddSystem(system);
        return system;
    }

    /// <summary>Where sound goes. Setting another device closes the voices of the old one; sources reopen theirs.</summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _device)) return;
            foreach (var s in _sources.ToArray()) s.CloseVoice();
            CloseDrained(double.PositiveInfinity);
            _device = value;
        }
    }

    /// <summary>Sources that are playing or paused.</summary>
    public int ActiveSourceCount => _sources.Count;

    internal void Attach(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Detach(AudioSource source) => _sources.Remove(source);

    /// <summary>Keeps a finished source's voice open while its last samples play (the device's buffering included).</summary>
    internal void Drain(IAudioVoice voice, double seconds) => _draining.Add((voice, _runtime.RealTime + seconds + 0.1));

    private void CloseDrained(double now)
    {
        for (var i = _draining.Count - 1; i >= 0; i--)
        {
            if (_draining[i].Until > now) continue;
            _draining[i].Voice.Dispose();
            _draining.RemoveAt(i);
        }
    }

    public void EarlyFrame() { }

    public void LateFrame()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_sources);
        var delta = _runtime.UnscaledDeltaTime;
        foreach (var s in _snapshot)
        {
            try { s.Advance(delta); }
            catch (Exception e) { EngineLog.Exception(e, s); }
        }
        _snapshot.Clear();
        _device.Update();
        CloseDrained(_runtime.RealTime);
    }

    public void Shutdown()
    {
        foreach (var s in _sources.ToArray()) s.CloseVoice();
        _sources.Clear();
        CloseDrained(double.PositiveInfinity);
    }
}
