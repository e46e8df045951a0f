/*
 * Gives playback code a clip whose sample rate, channel count and sample array already agree with
 * one another. Both ways of making one end in the constructor, whose checks let the frame count
 * and length divide without meeting zero. The WAV reader walks the chunks in file order, keeps the
 * format fields it meets and returns at the first data chunk. AudioSource then opens a voice from
 * the rate and channels and writes slices of the samples to it.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// A sound held as 16-bit PCM samples, interleaved by channel. Made from samples, or from the
/// bytes of a WAV file (16-bit PCM only).
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>
    /// Kept by reference, not copied: a caller that later changes the array it passed in changes
    /// the clip too.
    /// </summary>
    private readonly short[] _samples;

    public AudioClip(string name, int sampleRate, int channels, short[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate.");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 to 8 channels.");
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double Length => (double)FrameCount / SampleRate;

    /// <summary>The samples, interleaved by channel.</summary>
    public ReadOnlySpan<short> Samples => _samples;

    /// <summary>Reads a RIFF/WAVE file of 16-bit PCM samples.</summary>
    /// <exception cref="InvalidDataException">Not a WAV file, or not 16-bit PCM.</exception>
    public static AudioClip FromWav(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(name);
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"Audio clip '{name}' is not a WAV file.");
        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            // The loop condition keeps body within the file, so the subtraction cannot go
            // negative; passing this check also means size fits the int casts below.
            if (size > (uint)(span.Length - body)) throw new InvalidDataException($"Audio clip '{name}': chunk runs past the end of the file.");
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The fields are still zero if no usable format chunk came earlier, so a data
                // chunk placed before it is rejected here.
                if (format != 1 || bits != 16 || channels is < 1 or > 8 || rate <= 0)
                    throw new InvalidDataException($"Audio clip '{name}': only 16-bit PCM WAV files are read (format {format}, {bits} bits, {channels} channels).");
                var data = span.Slice(body, (int)size);
                // Integer division drops an odd byte and any partial frame, as the constructor
                // demands whole frames: 11 stereo bytes give 5 samples, then 2 frames, so 4
                // samples are kept.
                var samples = new short[data.Length / 2 / channels * channels];
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2));
                return new AudioClip(name, rate, channels, samples);
            }
            pos = body + (int)size + (int)(size & 1); // chunks are padded to an even length
        }
        throw new InvalidDataException($"Audio clip '{name}': the WAV file has no data chunk.");
    }

    public override string ToString() => Name;
}
