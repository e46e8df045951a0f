using Engine.Audio;

namespace Engine.Video;

public sealed partial class VideoPlayback
{
    /// <summary>Tracks a player can route; only the first is decoded.</summary>
    public const ushort MaxAudioTracks = 8;

    /// <summary>How far ahead of the picture audio samples are handed to the source.</summary>
    private const double AudioLeadSeconds = 0.2;
    private readonly bool[] _trackEnabled = Enumerable.Repeat(true, MaxAudioTracks).ToArray();
    private readonly AudioSource?[] _trackTargets = new AudioSource?[MaxAudioTracks];
    private readonly short[] _audioScratch = new short[4096];
    private ushort _controlledTracks;
    private AudioSource? _routedSource;
    private AudioSource? _streamTarget;
    private long _passAudioFrames;

    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.None;

    /// <summary>How many of the clip's audio tracks the player routes (0 to <see cref="MaxAudioTracks"/>).</summary>
    public ushort ControlledAudioTrackCount
    {
        get => _controlledTracks;
        set => _controlledTracks = value <= MaxAudioTracks ? value : throw new ArgumentOutOfRangeException(nameof(value), $"A player routes at most {MaxAudioTracks} audio tracks.");
    }

    /// <summary>Switches a routed track on or off (read at the next preparation).</summary>
    public void EnableAudioTrack(ushort trackIndex, bool enabled) => _trackEnabled[CheckTrack(trackIndex)] = enabled;

    public bool IsAudioTrackEnabled(ushort trackIndex) => _trackEnabled[CheckTrack(trackIndex)];

    /// <summary>The audio source a routed track plays on (read at the next preparation).</summary>
    public void SetTargetAudioSource(ushort trackIndex, AudioSource? source) => _trackTargets[CheckTrack(trackIndex)] = source;

    public AudioSource? GetTargetAudioSource(ushort trackIndex) => _trackTargets[CheckTrack(trackIndex)];

    private static int CheckTrack(ushort trackIndex) =>
        trackIndex < MaxAudioTracks ? trackIndex : throw new ArgumentOutOfRangeException(nameof(trackIndex), $"Audio tracks are numbered 0 to {MaxAudioTracks - 1}.");

    /// <summary>The source that gets the first track, when the settings route it and the clip has one.</summary>
    private AudioSource? RoutedAudioSource(VideoClip clip)
    {
        if (AudioOutputMode != VideoAudioOutputMode.AudioSource || _controlledTracks == 0 || !_trackEnabled[0]) return null;
        var target = _trackTargets[0];
        if (target is null || target.IsDestroyed) return null;
        // Reading a media clip's description runs a media tool; the main thread does not wait for it. Until the
        // decoder (off the main thread) has read it, sound is asked for, and a clip without a track streams none.
        return !clip.IsDescribed || clip.AudioTrackCount > 0 ? target : null;
    }

    private void StartAudio(IVideoDecoder decoder)
    {
        var target = _routedSource;
        if (target is null || target.IsDestroyed || decoder.AudioChannels <= 0 || decoder.AudioSampleRate <= 0) return;
        if (ReferenceEquals(_streamTarget, target) && target.IsStreaming) { target.UnPause(); return; }
        target.BeginStream(decoder.AudioSampleRate, decoder.AudioChannels);
        _streamTarget = target;
    }

    /// <summary>Hands the source the samples up to a little past the picture's time.</summary>
    private void FeedAudio(IVideoDecoder decoder)
    {
        var target = _streamTarget;
        var channels = decoder.AudioChannels;
        if (target is null || target.IsDestroyed || channels <= 0) return;
        var wanted = (long)((_clock + AudioLeadSeconds) * decoder.AudioSampleRate);
        while (_passAudioFrames < wanted)
        {
            var frames = (int)Math.Min(wanted - _passAudioFrames, _audioScratch.Length / channels);
            var read = decoder.ReadAudio(_audioScratch.AsSpan(0, frames * channels));
            if (read <= 0) break;
            target.WriteStream(_audioScratch.AsSpan(0, read));
            _passAudioFrames += read / channels;
        }
    }

    private void PauseAudio()
    {
        if (_streamTarget is { IsDestroyed: false } t && t.IsStreaming) t.Pause();
    }

    private void StopAudio()
    {
        var target = _streamTarget;
        _streamTarget = null;
        _passAudioFrames = 0;
        if (target is { IsDestroyed: false } && target.IsStreaming) target.Stop();
    }
}
