using Engine.Audio;

namespace Engine.Video;

/// <summary>
/// A player's audio track settings: how many tracks it routes, which are on and the audio source each
/// goes to. They are read when the player prepares; only the first track is decoded.
/// </summary>
internal sealed class VideoAudioTracks
{
    private readonly bool[] _enabled = Enumerable.Repeat(true, VideoPlayback.MaxAudioTracks).ToArray();
    private readonly AudioSource?[] _targets = new AudioSource?[VideoPlayback.MaxAudioTracks];
    private ushort _controlled;

    public ushort Controlled
    {
        get => _controlled;
        set => _controlled = value <= VideoPlayback.MaxAudioTracks ? value : throw new ArgumentOutOfRangeException(nameof(value), $"A player routes at most {VideoPlayback.MaxAudioTracks} audio tracks.");
    }

    public void Enable(ushort trackIndex, bool enabled) => _enabled[Check(trackIndex)] = enabled;

    public bool IsEnabled(ushort trackIndex) => _enabled[Check(trackIndex)];

    public void SetTarget(ushort trackIndex, AudioSource? source) => _targets[Check(trackIndex)] = source;

    public AudioSource? Target(ushort trackIndex) => _targets[Check(trackIndex)];

    /// <summary>The source that gets the first track, when the settings route it and the clip has one.</summary>
    public AudioSource? RoutedSource(VideoAudioOutputMode mode, VideoClip clip)
    {
        if (mode != VideoAudioOutputMode.AudioSource || _controlled == 0 || !_enabled[0]) return null;
        var target = _targets[0];
        if (target is null || target.IsDestroyed) return null;
        // Reading a media clip's description runs a media tool; the main thread does not wait for it. Until the
        // decoder (off the main thread) has read it, sound is asked for, and a clip without a track streams none.
        return !clip.IsDescribed || clip.AudioTrackCount > 0 ? target : null;
    }

    private static int Check(ushort trackIndex) =>
        trackIndex < VideoPlayback.MaxAudioTracks ? trackIndex : throw new ArgumentOutOfRangeException(nameof(trackIndex), $"Audio tracks are numbered 0 to {VideoPlayback.MaxAudioTracks - 1}.");
}
