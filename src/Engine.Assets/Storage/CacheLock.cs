namespace Engine.Assets;

/// <summary>
/// The exclusive hold of one package's cache folder by one running client: an open lock file that no other
/// process (or second initialisation in this one) can open while it is held. The operating system lets go
/// of it when the process ends, however it ends, so a crash never leaves the cache locked.
/// </summary>
internal sealed class CacheLock : IDisposable
{
    public const string FileName = "cache.lock";
    private readonly FileStream _file;

    private CacheLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of the folder (created when missing), or returns null while another holder has it.</summary>
    public static CacheLock? TryTake(string folder)
    {
        Directory.CreateDirectory(folder);
        try
        {
            return new CacheLock(new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
    }

    // A file held by another: a sharing or lock violation on Windows; on Linux and macOS, the advisory lock
    // that the runtime takes for an unshared file would block (EWOULDBLOCK, 11 and 35).
    private static bool IsHeldElsewhere(IOException e) =>
        (e.HResult & 0xFFFF) is 0x20 or 0x21 || (!OperatingSystem.IsWindows() && e.HResult is 11 or 35);

    public void Dispose() => _file.Dispose();
}
