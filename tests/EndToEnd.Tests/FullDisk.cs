using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A data folder on a disk that is full: a small tmpfs mounted on the folder and filled to its last byte, so
/// every write the client makes there fails with "No space left on device", as on a full device. Mounting
/// needs root, which the test machines and CI have; without it the test fails and says why. <see cref="Free"/>
/// makes room again; disposing unmounts.
/// </summary>
internal sealed class FullDisk : IDisposable
{
    private readonly string _filler;

    private FullDisk(string folder)
    {
        Folder = folder;
        _filler = Path.Combine(folder, "filler");
    }

    public string Folder { get; }

    /// <summary>Mounts a tmpfs of <paramref name="megabytes"/> on a new folder, lets <paramref name="prepare"/> write what must exist, and fills the rest.</summary>
    public static FullDisk Mount(int megabytes, Action<string> prepare)
    {
        var disk = new FullDisk(TestPaths.NewTempFolder("full-disk"));
        Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", disk.Folder);
        try
        {
            prepare(disk.Folder);
            // Unbuffered, so the write that meets the end of the disk fails here and not again when the file closes.
            using var fill = new FileStream(disk._filler, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            var chunk = new byte[1 << 16];
            try
            {
                while (true) fill.Write(chunk);
            }
            catch (IOException)
            {
                // Full.
            }
        }
        catch
        {
            disk.Dispose();
            throw;
        }
        return disk;
    }

    /// <summary>Makes room: the filler goes.</summary>
    public void Free() => File.Delete(_filler);

    public void Dispose()
    {
        try { Run("umount", "-l", Folder); }
        catch (InvalidOperationException) { }
        TestPaths.TryDelete(Folder);
    }

    private static void Run(string command, params string[] args)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{command} {string.Join(' ', args)} failed (exit {p.ExitCode}; the full-disk test needs root to mount a tmpfs): {error}");
    }
}
