/*
 * Checks the two ways to read a bundle entry: TryReadSmallEntry, which declines entries over a
 * limit, and ReadEntry, which has no limit. Each test packs its entries into a real zip through
 * Open, which also makes the matching record that OpenVerified needs.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>Reading a bundle's entries inside the call (small ones) or leaving them to a background read.</summary>
public sealed class BundleFileTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The limit is inclusive: 1024 bytes pass at a limit of 1024, 1025 do not, and an empty entry
    /// passes even at 0.
    /// </summary>
    [Theory]
    [InlineData("small", 100, 1024, true)]
    [InlineData("small", 1024, 1024, true)]
    [InlineData("large", 1025, 1024, false)]
    [InlineData("empty", 0, 0, true)]
    public void An_entry_up_to_the_limit_is_read_at_once_and_a_larger_one_is_left(string name, int size, long limit, bool inline)
    {
        var content = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        using var bundle = Open((name, content));

        Assert.Equal(inline, bundle.TryReadSmallEntry(name, limit, out var bytes));
        if (inline) Assert.Equal(content, bytes);
        else Assert.Null(bytes);
        // Being declined is no error and leaves the bundle usable, so the full read must work in
        // both cases.
        Assert.Equal(content, bundle.ReadEntry(name));
    }

    [Fact]
    public void A_missing_entry_is_refused_the_same_way_either_way()
    {
        using var bundle = Open(("there", [1, 2, 3]));

        var atOnce = Assert.Throws<InvalidDataException>(() => bundle.TryReadSmallEntry("missing", 1024, out _));
        var later = Assert.Throws<InvalidDataException>(() => bundle.ReadEntry("missing"));
        Assert.Equal(later.Message, atOnce.Message);
        Assert.Contains("'missing'", atOnce.Message);
    }

    private BundleFile Open(params (string Name, byte[] Bytes)[] entries)
    {
        Directory.CreateDirectory(_h.DataPath);
        var path = Path.Combine(_h.DataPath, "test.bundle");
        // The zip's directory is written on dispose, so this block must end before the file is
        // read back for its length and digest.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
            foreach (var (name, bytes) in entries)
                using (var s = zip.CreateEntry(name).Open())
                    s.Write(bytes);
        var file = File.ReadAllBytes(path);
        var record = new BundleRecord("test", "test.bundle", file.Length, Convert.ToHexStringLower(SHA256.HashData(file)));
        return BundleFile.OpenVerified(path, record);
    }
}
