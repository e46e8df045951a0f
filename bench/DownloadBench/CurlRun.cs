using System.Diagnostics;

namespace DownloadBench;

/// <summary>
/// The baseline: curl fetching the same files with 16 transfers in parallel into a temp folder. The URLs and
/// output names go in a config file, so the command line stays short for any number of files.
/// </summary>
internal static class CurlRun
{
    public static bool Available()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("curl", "--version") { RedirectStandardOutput = true, UseShellExecute = false });
            if (p is null) return false;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Seconds for the whole fetch; throws when curl fails or a file arrives short.</summary>
    public static double Fetch(string channelUrl, IReadOnlyList<(string File, long Size)> files, int parallel)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pombra-downloadbench", "curl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var config = Path.Combine(folder, "fetch.curlrc");
            File.WriteAllLines(config, files.SelectMany(f => new[]
            {
                $"url = \"{channelUrl.TrimEnd('/')}/{f.File}\"",
                $"output = \"{Path.Combine(folder, f.File)}\"",
            }));
            var info = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-s", "-S", "--fail", "--parallel", "--parallel-max", parallel.ToString(System.Globalization.CultureInfo.InvariantCulture), "-K", config })
                info.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(info) ?? throw new InvalidOperationException("curl did not start.");
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            clock.Stop();
            if (p.ExitCode != 0) throw new InvalidOperationException($"curl exited with {p.ExitCode}: {errors.Trim()}");
            foreach (var (file, size) in files)
            {
                var got = new FileInfo(Path.Combine(folder, file));
                if (!got.Exists || got.Length != size) throw new InvalidOperationException($"curl fetched {file} with {(got.Exists ? got.Length : -1)} of {size} bytes.");
            }
            return clock.Elapsed.TotalSeconds;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
