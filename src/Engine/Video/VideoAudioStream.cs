using Engine.Audio;

namespace Engine.Video;

/// <summary>
/// The decoded sound of a player on its way to the audio source chosen at preparation: the stream is
/// begun with the first frame shown, fed a little ahead of the picture's time, paused and stopped
/// with the player.
/// </summary>
internal sealed class VideoAudioStream
{
    /// <summary>How far ahead of the picture audio samples are handed to the source.</summary>
    private const double LeadSeconds = 0.2;
    private readonly short[] _scratch = new short[4096];
    private AudioSource? _routed;
    private AudioSource? _target;
    private long _passFrames;

    /// <summary>The source the next stream goes to (null: no sound).</summary>
    public void Route(AudioSource? source) => _routed = source;

    /// <summary>Begins the stream in the decoder's format (or goes on with a paused one to the same source).</summary>
    public void Start(IVideoDecoder decoder)
    {
        var target = _routed;
        if (target is null || target.IsDestroyed || decoder.AudioChannels <= 0 || decoder.AudioSampleRate <= 0) return;
        if (ReferenceEquals(_target, target) && target.IsStreaming) { target.UnPause(); return; }
        target.BeginStream(decoder.AudioSampleRate, decoder.AudioChannels);
        _target = target;
    }

    /// <summary>Hands the source the samples up to a little past the picture's time within the pass.</summary>
    public void Feed(IVideoDecoder decoder, double time)
    {
        var target = _target;
        var channels = decoder.AudioChannels;
        if (target is null || target.IsDestroyed || channels <= 0) return;
        var wanted = (long)((time + LeadSeconds) * decoder.AudioSampleRate);
        while (_passFrames < wanted)
        {
            var frames = (int)Math.Min(wanted - _passFrames, _scratch.Length / channels);
            var read = decoder.ReadAudio(_scratch.AsSpan(0, frames * channels));
            if (read <= 0) break;
            target.WriteStream(_scratch.AsSpan(0, read));
            _passFrames += read / channels;
        }
    }

    /// <summary>A new pass starts its sound from its beginning.</summary>
    public void NewPass() => _passFrames = 0;

    public void Pause()
    {
        if (_target is { IsDestroyed: false } t && t.IsStreaming) t.Pause();
    }

    public void Stop()
    {
        var target = _target;
        _target = null;
        _passFrames = 0;
        if (target is { IsDestroyed: false } && target.IsStreaming) target.Stop();
    }
}
