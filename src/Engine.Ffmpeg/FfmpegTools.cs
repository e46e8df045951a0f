using System.ComponentModel;
using System.Diagnostics;
using System.Text;

using Engine.Video;

namespace Engine.Ffmpeg;

/// <summary>
/// How the ffmpeg programs are started: always directly with an argument list, never through a shell,
/// so a file name is only ever a file name. Which programs is the backend's choice (<see cref="FfmpegVideoBackend"/>).
/// </summary>
internal static class FfmpegTools
{
    /// <summary>The text a player reports when a program cannot be started.</summary>
    internal static string MissingText(string program, string reason) =>
        $"The video decoder could not start '{program}' ({reason}). Install ffmpeg (Debian package \"ffmpeg\", which also brings ffprobe) or give FfmpegVideoBackend its location.";

    /// <summary>Starts a program with redirected output and error (and input when asked).</summary>
    /// <exception cref="FileNotFoundException">The program could not be started; the text says what to install.</exception>
    internal static Process Start(string program, IReadOnlyList<string> arguments, bool withInput, StringBuilder errors)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = withInput,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var process = new Process { StartInfo = info };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors)
            {
                if (errors.Length < 4000) errors.AppendLine(e.Data);
            }
        };
        try
        {
            if (!process.Start()) throw new FileNotFoundException(MissingText(program, "it did not start"));
        }
        catch (Win32Exception e)
        {
            process.Dispose();
            throw new FileNotFoundException(MissingText(program, e.Message), program, e);
        }
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The input arguments for a clip: its path, or "pipe:0" with the bytes written to standard input.</summary>
    internal static IEnumerable<string> InputArguments(VideoClip clip)
    {
        yield return "-i";
        yield return clip.FilePath ?? "pipe:0";
    }

    /// <summary>Writes a bytes clip into the program's input on a background thread, then closes it.</summary>
    internal static void FeedInput(Process process, VideoClip clip)
    {
        if (clip.Bytes is not { } bytes) return;
        var input = process.StandardInput.BaseStream;
        var thread = new Thread(() =>
        {
            try { input.Write(bytes); }
            catch (IOException) { } // the reader stopped early (end of a pass, or disposed): nothing more is wanted
            catch (ObjectDisposedException) { }
            finally { try { input.Dispose(); } catch (IOException) { } }
        }) { IsBackground = true, Name = "ffmpeg input" };
        thread.Start();
    }

    /// <summary>Stops a program that may still run; quiet when it has already gone.</summary>
    internal static void Kill(Process? process)
    {
        if (process is null) return;
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (Win32Exception) { }
    }

    internal static string Trimmed(StringBuilder errors)
    {
        lock (errors) return errors.ToString().Trim();
    }
}
