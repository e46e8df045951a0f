namespace TestSupport;

/// <summary>
/// /dev/full answers every write with ENOSPC, as a full disk does. It is one device for the whole machine, and
/// .NET takes an advisory lock on every file it opens (an exclusive one for <see cref="FileShare.None"/>), so a
/// test writing to it while a test in another process does meets "being used by another process" instead of a
/// full disk. Hold the device for as long as a test writes to it.
/// </summary>
public static class FullDevice
{
    public const string Path = "/dev/full";

    private static readonly string LockPath = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "test-support-dev-full.lock");

    /// <summary>Waits until no other test holds the device; disposing the result lets the next one have it.</summary>
    public static IDisposable Hold()
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            try
            {
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(10);
            }
        }
    }
}
