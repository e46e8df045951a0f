/*
 * Runs a clip once from start to end, turning ffmpeg's piped output into timed frames and sound
 * that the consumer takes without waiting. The constructor starts a thread that reads the clip's
 * description, starts the sound process when wanted, then the picture process, and queues frames
 * until the stream ends. The consumer watches IsReady, takes frames by time and copies samples
 * out. A pass cannot restart: the decoder disposes it and makes another to rewind.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

using Engine.Video;

namespace Engine.Ffmpeg;

/// <summary>
/// One pass over a clip: an ffmpeg process piping raw RGBA frames, read on a background thread
/// into a bounded frame queue, and, when audio is wanted, a second ffmpeg process piping 16-bit PCM
/// into a bounded queue of sample chunks. Disposing kills both processes.
/// </summary>
internal sealed class FfmpegPass : IDisposable
{
    public const int AudioRate = 48000;
    public const int AudioChannels = 2;
    private const int FrameQueueLength = 4;
    /// <summary>
    /// Counts single values over both channels: 4096 is 2048 stereo pairs, about 43 ms at 48 kHz.
    /// </summary>
    private const int AudioChunkSamples = 4096;
    private const int AudioQueueLength = 48; // about two seconds of sound
    private readonly VideoDecodeRequest _request;
    private readonly string _ffmpegPath;
    /// <summary>
    /// Shared with the decoder and its other passes, so frames are reused after a rewind; threads
    /// may take and add at once.
    /// </summary>
    private readonly ConcurrentBag<VideoFrame> _free;
    private readonly BoundedQueue<VideoFrame> _frames = new(FrameQueueLength);
    private readonly BoundedQueue<short[]> _audio = new(AudioQueueLength);
    private readonly StringBuilder _videoErrors = new();
    private readonly StringBuilder _audioErrors = new();
    private volatile bool _disposed;
    private volatile bool _videoDone;
    private volatile string? _error;
    private Process? _video;
    private Process? _sound;
    /// <summary>
    /// The chunk being copied out and the position in it; no lock guards them, so ReadAudio belongs
    /// to one thread.
    /// </summary>
    private short[]? _audioHead;
    private int _audioOffset;

    public FfmpegPass(VideoDecodeRequest request, string ffmpegPath, ConcurrentBag<VideoFrame> free)
    {
        _request = request;
        _ffmpegPath = ffmpegPath;
        _free = free;
        new Thread(ReadVideo) { IsBackground = true, Name = "ffmpeg video" }.Start();
    }

    /// <summary>Frames per second of the pass (known once the first frame is there).</summary>
    public double FrameRate { get; private set; }

    public bool HasAudio { get; private set; }

    public string? Error => _error;

    /// <summary>The first frame is queued, or the stream ended.</summary>
    public bool IsReady => _frames.Count > 0 || _videoDone;

    /// <summary>
    /// The flag is read before the count: it is set after the last frame is queued, so a queue then
    /// found empty stays empty.
    /// </summary>
    public bool IsEndOfPass => _videoDone && _frames.Count == 0;

    /// <summary>
    /// Gives one frame per call, oldest first, and leaves one not yet due in the queue. At 25 fps
    /// and a time of 0.1, frames 0, 0.04 and 0.08 come out in three calls; 0.12 stays.
    /// </summary>
    public VideoFrame? TakeFrame(double upToTime) => _frames.Peek() is { } f && f.Time <= upToTime ? _frames.Take() : null;

    /// <summary>
    /// Fills across chunk borders and returns fewer samples when the queue runs dry. For 6000
    /// samples it copies a full chunk of 4096, then 1904 of the next, where the following call goes
    /// on.
    /// </summary>
    public int ReadAudio(Span<short> destination)
    {
        var copied = 0;
        while (copied < destination.Length)
        {
            if (_audioHead is null || _audioOffset >= _audioHead.Length)
            {
                _audioHead = _audio.Take();
                _audioOffset = 0;
                if (_audioHead is null) break;
            }
            var n = Math.Min(destination.Length - copied, _audioHead.Length - _audioOffset);
            _audioHead.AsSpan(_audioOffset, n).CopyTo(destination[copied..]);
            _audioOffset += n;
            copied += n;
        }
        return copied;
    }

    private void ReadVideo()
    {
        try
        {
            var clip = _request.Clip;
            var info = clip.Info;
            if (info.Error is { } unreadable) { _error = unreadable; return; }
            var width = _request.Width > 0 ? _request.Width : info.Width;
            var height = _request.Height > 0 ? _request.Height : info.Height;
            FrameRate = info.FrameRate > 0 ? info.FrameRate : 25;
            // Comes before the picture process, so HasAudio is settled before the first frame can
            // be queued.
            if (_request.WithAudio && info.AudioTrackCount > 0) StartAudio(clip);
            // Raw output carries no frame borders, so the scale must match the frame size that the
            // loop reads by byte count.
            string[] args =
            [
                "-v", "error", .. FfmpegTools.InputArguments(clip),
                "-map", "0:v:0", "-an", "-sn", "-vf", $"scale={width}:{height}",
                "-f", "rawvideo", "-pix_fmt", "rgba", "-",
            ];
            _video = FfmpegTools.Start(_ffmpegPath, args, clip.Bytes is not null, _videoErrors);
            if (_disposed) { FfmpegTools.Kill(_video); return; } // disposed while starting
            FfmpegTools.FeedInput(_video, clip);
            var output = _video.StandardOutput.BaseStream;
            for (long index = 0; !_disposed; index++)
            {
                if (!_free.TryTake(out var frame) || frame.Width != width || frame.Height != height) frame = new VideoFrame(width, height);
                // A short read means the stream ended; a partial last frame is not queued.
                if (output.ReadAtLeast(frame.Pixels, frame.Pixels.Length, throwOnEndOfStream: false) < frame.Pixels.Length) break;
                frame.Index = index;
                frame.Time = index / FrameRate;
                if (!_frames.Add(frame)) return;
            }
            // Also waits until the error text is read completely, which the message below uses.
            _video.WaitForExit();
            // Disposing kills the process, which can also leave a non-zero exit code; that is not
            // reported as a decoding error.
            if (!_disposed && _video.ExitCode != 0)
                _error = $"ffmpeg could not decode video clip '{clip.Name}': {FfmpegTools.Trimmed(_videoErrors)}";
        }
        catch (FileNotFoundException e) { _error = e.Message; }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            if (!_disposed) _error = $"Decoding video clip '{_request.Clip.Name}' failed: {e.Message}";
        }
        finally
        {
            // Set after any error, so whoever sees the pass ended also sees why.
            _videoDone = true;
            _video?.Dispose();
        }
    }

    private void StartAudio(VideoClip clip)
    {
        string[] args =
        [
            "-v", "error", .. FfmpegTools.InputArguments(clip),
            "-map", "0:a:0", "-vn", "-sn", "-f", "s16le", "-acodec", "pcm_s16le",
            "-ac", AudioChannels.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-ar", AudioRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-",
        ];
        _sound = FfmpegTools.Start(_ffmpegPath, args, clip.Bytes is not null, _audioErrors);
        // Dispose may have run before the field was set and so found nothing to kill.
        if (_disposed) { FfmpegTools.Kill(_sound); return; }
        HasAudio = true;
        FfmpegTools.FeedInput(_sound, clip);
        var output = _sound.StandardOutput.BaseStream;
        new Thread(() => ReadAudioStream(output)) { IsBackground = true, Name = "ffmpeg audio" }.Start();
    }

    private void ReadAudioStream(Stream output)
    {
        var bytes = new byte[AudioChunkSamples * 2];
        try
        {
            while (!_disposed)
            {
                var read = output.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
                // An odd last byte is dropped: 5001 bytes give 2500 samples.
                var samples = read / 2;
                if (samples == 0) break;
                // s16le is the machine's own order on every platform the client runs on.
                var chunk = MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, samples * 2)).ToArray();
                if (!_audio.Add(chunk)) break;
                if (read < bytes.Length) break;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        finally
        {
            // A broken sound track leaves the picture playing.
            FfmpegTools.Kill(_sound);
            _sound?.Dispose();
        }
    }

    public void Dispose()
    {
        // The flag comes first so that woken threads see it. Closing frees a reader waiting for
        // room; killing ends a read waiting on the pipe. The threads are not joined, and queued
        // frames go back to the bag.
        _disposed = true;
        _frames.Close();
        _audio.Close();
        FfmpegTools.Kill(_video);
        FfmpegTools.Kill(_sound);
        while (_frames.Take() is { } f) _free.Add(f);
    }
}
