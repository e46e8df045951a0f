using Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// One raylib audio stream with a managed ring of written samples. raylib plays two sub-buffers in
/// turn; each frame every processed one is refilled from the ring, with silence when it runs dry.
/// Samples beyond one second ahead are dropped, so a source that writes too far ahead cannot grow it.
/// </summary>
internal sealed class RaylibAudioVoice : IAudioVoice
{
    private const int SubBufferFrames = 2048;
    private readonly int _channels;
    private readonly short[] _ring;
    private readonly short[] _chunk;
    private readonly Action<RaylibAudioVoice> _closed;
    private AudioStream _stream;
    private int _head;
    private int _count;
    private bool _playing;
    private bool _started;
    private bool _disposed;

    public RaylibAudioVoice(int sampleRate, int channels, Action<RaylibAudioVoice> closed)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is < 1 or > 2) throw new NotSupportedException($"raylib streams play 1 or 2 channels, not {channels}.");
        _channels = channels;
        _closed = closed;
        _ring = new short[sampleRate * channels];
        _chunk = new short[SubBufferFrames * channels];
        SetAudioStreamBufferSizeDefault(SubBufferFrames);
        _stream = LoadAudioStream((uint)sampleRate, 16, (uint)channels);
    }

    public int QueuedFrames => _count / _channels;

    public void Write(ReadOnlySpan<short> samples)
    {
        foreach (var s in samples)
        {
            if (_count == _ring.Length) return; // a full second is waiting: drop the rest
            _ring[(_head + _count) % _ring.Length] = s;
            _count++;
        }
    }

    public void SetVolume(float volume)
    {
        if (!_disposed) SetAudioStreamVolume(_stream, Math.Clamp(volume, 0f, 1f));
    }

    public void Play()
    {
        if (_disposed || _playing) return;
        _playing = true;
        if (_started) ResumeAudioStream(_stream);
        else { PlayAudioStream(_stream); _started = true; }
    }

    public void Pause()
    {
        if (_disposed || !_playing) return;
        _playing = false;
        PauseAudioStream(_stream);
    }

    /// <summary>Refills the sub-buffers raylib has finished with (two at most).</summary>
    public unsafe void Pump()
    {
        if (_disposed || !_playing) return;
        for (var i = 0; i < 2 && IsAudioStreamProcessed(_stream); i++)
        {
            var n = Math.Min(_count, _chunk.Length);
            for (var k = 0; k < n; k++) _chunk[k] = _ring[(_head + k) % _ring.Length];
            Array.Clear(_chunk, n, _chunk.Length - n);
            _head = (_head + n) % _ring.Length;
            _count -= n;
            fixed (short* p = _chunk) UpdateAudioStream(_stream, p, SubBufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
        _closed(this);
    }
}
