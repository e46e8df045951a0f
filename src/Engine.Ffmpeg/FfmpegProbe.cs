/*
 * Runs ffprobe on a clip and turns its JSON into length, frame rate, size and sound format. Probe
 * starts the process, feeds it the clip's bytes if it has them, and hands the complete output to
 * Parse, which reads values through Number and Rate. A missing program, a timeout, a failed exit
 * or malformed JSON comes back as an unreadable description, not as an exception. The caller is
 * blocked until ffprobe ends or the time is up.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

using Engine.Video;

namespace Engine.Ffmpeg;

/// <summary>Reads a media clip's description with ffprobe (length, frame rate, size, audio tracks).</summary>
internal static class FfmpegProbe
{
    private const int TimeoutMs = 15000;

    /// <summary>The description of a clip; a described clip keeps its own, unreadable media gets <see cref="VideoClipInfo.Unreadable"/>.</summary>
    public static VideoClipInfo Probe(VideoClip clip, string ffprobePath)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!clip.HasMedia) return VideoClipInfo.Unreadable($"Video clip '{clip.Name}' has no media.");
        var errors = new StringBuilder();
        string[] args =
        [
            "-v", "error", "-print_format", "json",
            "-show_entries", "format=duration:stream=codec_type,width,height,avg_frame_rate,r_frame_rate,sample_rate,channels,duration",
            .. FfmpegTools.InputArguments(clip),
        ];
        try
        {
            using var process = FfmpegTools.Start(ffprobePath, args, clip.Bytes is not null, errors);
            FfmpegTools.FeedInput(process, clip);
            // Reading starts before the wait: with a full output pipe ffprobe would block and not
            // exit.
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeoutMs))
            {
                FfmpegTools.Kill(process);
                return VideoClipInfo.Unreadable($"Reading video clip '{clip.Name}' took longer than {TimeoutMs / 1000} s.");
            }
            process.WaitForExit(); // lets the error reader finish
            if (process.ExitCode != 0)
                return VideoClipInfo.Unreadable($"Video clip '{clip.Name}' could not be read: {FfmpegTools.Trimmed(errors)}");
            return Parse(output.GetAwaiter().GetResult(), clip.Name);
        }
        catch (FileNotFoundException e)
        {
            return VideoClipInfo.Unreadable(e.Message);
        }
    }

    /// <summary>Turns ffprobe's JSON into a description.</summary>
    internal static VideoClipInfo Parse(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            int width = 0, height = 0, audio = 0, rate = 0, channels = 0;
            // Zero means unknown here; the video stream's own duration is tried below when the
            // container gives none.
            double fps = 0, length = Number(root, "format", "duration");
            if (root.TryGetProperty("streams", out var streams))
            {
                foreach (var s in streams.EnumerateArray())
                {
                    var kind = s.TryGetProperty("codec_type", out var k) ? k.GetString() : null;
                    // The first video stream with a width wins; one without a width leaves the
                    // place to a later one.
                    if (kind == "video" && width == 0)
                    {
                        width = s.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
                        height = s.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
                        fps = Rate(s, "avg_frame_rate");
                        // An average written "0/0" comes out as 0, and then the other rate is
                        // used.
                        if (fps <= 0) fps = Rate(s, "r_frame_rate");
                        if (length <= 0) length = Number(s, null, "duration");
                    }
                    else if (kind == "audio")
                    {
                        // Later tracks are counted but not described: two tracks give a count of 2
                        // with the first one's rate and channels.
                        if (audio++ > 0) continue;
                        rate = (int)Number(s, null, "sample_rate");
                        channels = s.TryGetProperty("channels", out var c) ? c.GetInt32() : 0;
                    }
                }
            }
            // Also reached when the streams member is missing, since the size is then still 0.
            if (width <= 0 || height <= 0) return VideoClipInfo.Unreadable($"Video clip '{name}' has no video stream.");
            return new VideoClipInfo(Math.Max(0, length), fps > 0 ? fps : 25, width, height, audio, rate, channels);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // The JSON getters throw InvalidOperationException on a value of the wrong kind, and
            // GetInt32 throws FormatException on a number that is no int.
            return VideoClipInfo.Unreadable($"Video clip '{name}': unexpected ffprobe output ({e.Message}).");
        }
    }

    /// <summary>
    /// Takes a number or a text, so 48000 and "48000" give the same; a missing or unparsable value
    /// gives 0. The invariant culture keeps "12.5" intact where the system uses a decimal comma.
    /// </summary>
    private static double Number(JsonElement e, string? section, string key)
    {
        // The out argument replaces e, so the key below is looked up inside the section.
        if (section is not null && !e.TryGetProperty(section, out e)) return 0;
        if (!e.TryGetProperty(key, out var v)) return 0;
        var text = v.ValueKind == JsonValueKind.Number ? v.GetRawText() : v.GetString();
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
    }

    /// <summary>A rate written "num/den".</summary>
    private static double Rate(JsonElement s, string key)
    {
        if (!s.TryGetProperty(key, out var v) || v.GetString() is not { } text) return 0;
        var parts = text.Split('/');
        // "30000/1001" passes and gives about 29.97; a text without a slash or with a zero
        // denominator gives 0, which Parse takes as unknown.
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            || d == 0) return 0;
        return n / d;
    }
}
