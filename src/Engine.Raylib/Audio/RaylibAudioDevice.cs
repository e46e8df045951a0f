using Engine.Audio;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// Sound through raylib's audio device. Each voice is a raylib audio stream fed from the main
/// thread in <see cref="Update"/>; without a usable device <see cref="Open"/> gives the silent one,
/// and the engine plays on without sound.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly List<RaylibAudioVoice> _voices = new();

    private RaylibAudioDevice() { }

    /// <summary>Opens the audio device, or returns a silent one when there is none.</summary>
    public static IAudioDevice Open()
    {
        if (!HasSoundOutput())
        {
            EngineLog.Info("No sound output on this machine: the client runs without sound.");
            return new SilentAudioDevice();
        }
        InitAudioDevice();
        if (IsAudioDeviceReady()) return new RaylibAudioDevice();
        EngineLog.Info("No audio device could be opened: the client runs without sound.");
        return new SilentAudioDevice();
    }

    /// <summary>
    /// On Linux, whether a sound server or a sound card is there at all. Without one the native
    /// libraries would only fill the error output with failed attempts before giving up.
    /// </summary>
    internal static bool HasSoundOutput(Func<string, string?>? environment = null, Func<string, bool>? exists = null)
    {
        if (!OperatingSystem.IsLinux()) return true;
        environment ??= Environment.GetEnvironmentVariable;
        exists ??= static p => File.Exists(p) || Directory.Exists(p);
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } run
            && (exists(Path.Combine(run, "pulse", "native")) || exists(Path.Combine(run, "pipewire-0")))) return true;
        return exists("/dev/snd/controlC0");
    }

    public bool IsAvailable => true;

    public IAudioVoice OpenVoice(int sampleRate, int channels)
    {
        var voice = new RaylibAudioVoice(sampleRate, channels, v => _voices.Remove(v));
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        foreach (var v in _voices) v.Pump();
    }

    public void Dispose()
    {
        foreach (var v in _voices.ToArray()) v.Dispose();
        CloseAudioDevice();
    }
}
