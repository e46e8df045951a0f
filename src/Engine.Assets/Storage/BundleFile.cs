using System.IO.Compression;

namespace Engine.Assets;

/// <summary>
/// An open bundle whose bytes were checked against the manifest's size and SHA-256 before any entry was
/// read. Entries are read on demand, from any thread, one at a time.
/// </summary>
internal sealed class BundleFile : IDisposable
{
    private readonly Lock _gate = new();
    private readonly ZipArchive _zip;

    private BundleFile(BundleRecord record, Stream stream, string source)
    {
        Record = record;
        Source = source;
        try
        {
            _zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            throw new InvalidDataException($"Bundle '{record.File}' is not a readable bundle: {e.Message}", e);
        }
    }

    public BundleRecord Record { get; }
    public string Source { get; }

    /// <summary>
    /// Opens a bundle file, checking size and digest first; a mismatch raises <see cref="BundleVerificationException"/>.
    /// A file that the index knows at this size and time stamp (hashed earlier in this launch or in one before)
    /// is not hashed again; one that is hashed is recorded, with the digest it has.
    /// </summary>
    public static BundleFile OpenVerified(string path, BundleRecord record, VerifiedIndex? index = null, bool shipped = false)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16);
        try
        {
            var size = stream.Length;
            if (size != record.Size)
                throw new BundleVerificationException($"Bundle '{record.File}' has {size} bytes, the manifest says {record.Size}.");
            // The time stamp of the open file itself, so a file swapped after the look-up cannot pass as the known one.
            var modified = File.GetLastWriteTimeUtc(stream.SafeFileHandle).Ticks;
            var sha = index?.KnownDigest(record.File, size, modified, shipped);
            if (sha is null)
            {
                sha = SafeFiles.Hash(stream);
                index?.Record(record.File, size, modified, sha, shipped, path);
                stream.Position = 0;
            }
            if (sha != record.Sha256)
                throw new BundleVerificationException($"Bundle '{record.File}' has SHA-256 {sha}, the manifest says {record.Sha256}.");
            return new BundleFile(record, stream, path);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Opens a bundle fetched into memory, after the same checks.</summary>
    public static BundleFile FromMemory(byte[] bytes, BundleRecord record, string source)
    {
        if (bytes.Length != record.Size)
            throw new BundleVerificationException($"Bundle '{record.File}' has {bytes.Length} bytes, the manifest says {record.Size}.");
        var sha = SafeFiles.Hash(bytes);
        if (sha != record.Sha256)
            throw new BundleVerificationException($"Bundle '{record.File}' has SHA-256 {sha}, the manifest says {record.Sha256}.");
        return new BundleFile(record, new MemoryStream(bytes, writable: false), source);
    }

    /// <summary>The bytes of one entry; a missing or broken entry raises an InvalidDataException.</summary>
    public byte[] ReadEntry(string name)
    {
        lock (_gate) return Read(Find(name));
    }

    /// <summary>
    /// Reads an entry of at most <paramref name="maxBytes"/> inside the call, unless another read holds the
    /// bundle or the entry is larger: then false, and the caller reads it in the background. A missing or
    /// broken entry raises an InvalidDataException, as <see cref="ReadEntry"/> does.
    /// </summary>
    public bool TryReadSmallEntry(string name, long maxBytes, out byte[]? bytes)
    {
        bytes = null;
        if (!_gate.TryEnter()) return false;
        try
        {
            var entry = Find(name);
            if (entry.Length > maxBytes) return false;
            bytes = Read(entry);
            return true;
        }
        finally
        {
            _gate.Exit();
        }
    }

    private ZipArchiveEntry Find(string name) =>
        _zip.GetEntry(name) ?? throw new InvalidDataException($"Bundle '{Record.File}' has no entry '{name}'.");

    private byte[] Read(ZipArchiveEntry entry)
    {
        if (entry.Length > int.MaxValue) throw new InvalidDataException($"Entry '{entry.FullName}' of bundle '{Record.File}' is too large.");
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(bytes);
        return bytes;
    }

    public void Dispose()
    {
        lock (_gate) _zip.Dispose();
    }
}

/// <summary>A bundle whose bytes are not the ones its manifest names.</summary>
internal sealed class BundleVerificationException(string message) : IOException(message);
