/*
 * Holds VerifiedIndex and VerifiedIndexJson to a file format and to a rhythm of writes. For the
 * format, JsonSerializer works on the private Entry and Document types, and its result is the
 * expected value. For the rhythm, tests hand SaveIfDue made-up frame times and call WaitForWrite
 * before they look at the disk, since that write ends off the main thread. The bundles and, but
 * for one test, the index file lie in a folder made for each test, and warnings are read from the
 * harness.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using TestSupport;

namespace Engine.Assets.Tests;

/// <summary>The cache's verified index: its file as earlier builds wrote and read it, and how often it is written.</summary>
public sealed class VerifiedIndexTests : IDisposable
{
    /// <summary>
    /// Has the 64 hex digits of a SHA-256 digest but is not computed from the bundles; the index
    /// takes the digest it is given.
    /// </summary>
    private const string Sha = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    private readonly EngineHarness _h = new();
    private readonly string _folder;
    private readonly string _path;

    /// <summary>
    /// The folder has to exist before a test starts: BundleFile writes straight into it, and an
    /// index write into a missing folder fails.
    /// </summary>
    public VerifiedIndexTests()
    {
        _folder = Path.Combine(_h.DataPath, "index");
        Directory.CreateDirectory(_folder);
        _path = Path.Combine(_folder, "bundles.index.json");
    }

    public void Dispose() => _h.Dispose();

    // The file's shape as the reflection serializer read and wrote it before.
    private sealed record Entry(
        [property: JsonPropertyName("size")] long Size,
        [property: JsonPropertyName("sha256")] string Sha256,
        [property: JsonPropertyName("modified")] long Modified);

    /// <summary>
    /// The list and each entry in it are nullable because the file may hold null in either place,
    /// and the serializer accepts that.
    /// </summary>
    private sealed class Document
    {
        [JsonPropertyName("files")] public Dictionary<string, Entry?>? Files { get; set; }
    }

    /// <summary>
    /// The cases run from readable to refused. A missing member takes its default, so an entry with
    /// only size 3 becomes 3/&lt;null&gt;/0. Of two equal keys the later wins, giving size 9. A
    /// null or absent list counts as no entries, whereas a wrong type, such as "3" for a size, or
    /// an unclosed object is a JsonException.
    /// </summary>
    [Theory]
    [InlineData("""{ "files": { "a.bundle": { "size": 3, "sha256": "S", "modified": 7 } } }""")]
    [InlineData("""{ "files": { "a.bundle": { "modified": 7, "extra": [1, {}], "sha256": "S", "size": 3 } }, "more": 1 }""")]
    [InlineData("""{ "files": { "a.bundle": { "size": 3 } } }""")]
    [InlineData("""{ "files": { "a.bundle": { "size": 3, "sha256": null, "modified": 7 } } }""")]
    [InlineData("""{ "files": { "a.bundle": null, "b.bundle": { "size": 1, "sha256": "S", "modified": 2 } } }""")]
    [InlineData("""{ "files": { "a.bundle": { "size": 1, "sha256": "S", "modified": 2 }, "a.bundle": { "size": 9, "sha256": "S", "modified": 9 } } }""")]
    [InlineData("""{ "files": null }""")]
    [InlineData("""{ }""")]
    [InlineData("""null""")]
    [InlineData("""{ "files": { "a.bundle": { "size": "3", "sha256": "S", "modified": 7 } } }""")]
    [InlineData("""{ "files": { "a.bundle": { "size": 3.5, "sha256": "S", "modified": 7 } } }""")]
    [InlineData("""{ "files": { "a.bundle": { "size": null, "sha256": "S", "modified": 7 } } }""")]
    [InlineData("""{ "files": { "a.bundle": { "size": 3, "sha256": 5, "modified": 7 } } }""")]
    [InlineData("""{ "files": { "a.bundle": [] } }""")]
    [InlineData("""{ "files": [] }""")]
    [InlineData("""[ 1 ]""")]
    [InlineData("""{ "files": { "a.bundle": { "size": 3 } }""")]
    [InlineData("""{ "files": { "\uDC00": { "size": 3 } } }""")]
    public void The_index_file_is_read_as_the_serializer_read_it(string text)
    {
        // The quotes are part of the match, so only a whole value "S" becomes the full digest.
        var bytes = System.Text.Encoding.UTF8.GetBytes(text.Replace("\"S\"", $"\"{Sha}\""));
        // Reading happens inside the lambda so that Outcome can catch what it throws.
        var expected = Outcome(() => JsonSerializer.Deserialize<Document>(bytes)?.Files?.Select(kv => (kv.Key, Of(kv.Value))));
        var actual = Outcome(() => VerifiedIndexJson.Read(bytes).Files.Select(kv => (kv.Key, Of(kv.Value))));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_index_file_is_written_as_the_serializer_wrote_it_and_reads_back()
    {
        // The first entry has a number too large for 32 bits; the second has zeros, which must be
        // written out and not dropped as defaults.
        var files = new Dictionary<string, VerifiedIndex.Entry>(StringComparer.Ordinal)
        {
            ["a.bundle"] = new(3, Sha, 638_000_000_000_000_000),
            ["b.bundle"] = new(0, Sha, 0),
        };
        var old = new Document { Files = files.ToDictionary(kv => kv.Key, kv => (Entry?)new Entry(kv.Value.Size, kv.Value.Sha256, kv.Value.Modified)) };

        var written = VerifiedIndexJson.Write(files);

        // Compared byte for byte, so indentation, member order and entry order all count.
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(old, new JsonSerializerOptions { WriteIndented = true }), written);
        Assert.Equal(files.Select(kv => (kv.Key, (VerifiedIndex.Entry?)kv.Value)), VerifiedIndexJson.Read(written).Files.Select(kv => (kv.Key, kv.Value)));
    }

    [Fact]
    public void Shipped_files_are_kept_apart_under_builtin_and_an_older_reader_still_reads_the_cache_files()
    {
        var index = new VerifiedIndex(_path);
        index.Load();
        index.Record("a.bundle", BundleFile("a.bundle", 3), Sha);
        // Same name and size as the cache file, but another digest: if the two kinds shared one
        // list, this record would replace the one before it.
        index.Record("a.bundle", 3, 42, new string('b', 64), shipped: true);
        index.SaveIfChanged();

        // Document knows only "files" and the serializer skips members it does not know, so this
        // is what a reader without the builtin section gets.
        var old = JsonSerializer.Deserialize<Document>(File.ReadAllBytes(_path))!;
        Assert.Equal(["a.bundle"], old.Files!.Keys);
        Assert.Equal(Sha, old.Files["a.bundle"]!.Sha256);
        var reloaded = new VerifiedIndex(_path);
        reloaded.Load();
        Assert.Equal(new string('b', 64), reloaded.KnownDigest("a.bundle", 3, 42, shipped: true));
        // One off in the third argument is enough to lose the digest: 43 was asked for, 42
        // recorded.
        Assert.Null(reloaded.KnownDigest("a.bundle", 3, 43, shipped: true));
        // Without the shipped flag the cache entry is consulted, and its recorded time is that of
        // the real file, not 42.
        Assert.Null(reloaded.KnownDigest("a.bundle", 3, 42));
    }

    [Fact]
    public void Recorded_files_are_verified_after_a_reload_and_a_broken_index_is_rebuilt_with_a_warning()
    {
        var file = BundleFile("a.bundle", 3);
        var index = new VerifiedIndex(_path);
        index.Load();
        index.Record("a.bundle", file, Sha);
        index.SaveIfChanged();

        var reloaded = new VerifiedIndex(_path);
        reloaded.Load();
        Assert.True(reloaded.IsVerified("a.bundle", file, 3, Sha));
        // Covers the first Load too, which found no file: a missing index is no cause for a
        // warning.
        Assert.Empty(_h.Messages(LogLevel.Warning));

        // A size given as text is a JsonException to the reader; Load must turn it into a warning
        // and an empty index instead of letting it out.
        File.WriteAllText(_path, """{ "files": { "a.bundle": { "size": "3" } } }""");
        var broken = new VerifiedIndex(_path);
        broken.Load();
        Assert.False(broken.IsVerified("a.bundle", file, 3, Sha));
        Assert.Contains(_h.Messages(LogLevel.Warning), m => m.Contains("bundles.index.json") && m.Contains("rebuilt"));
    }

    [Fact]
    public void The_per_frame_write_waits_half_a_second_between_writes_and_a_clock_that_went_back_writes_at_once()
    {
        var index = new VerifiedIndex(_path);
        index.Load();
        index.SaveIfDue(10.0);
        index.WaitForWrite();
        Assert.False(File.Exists(_path)); // nothing changed, nothing written

        index.Record("a.bundle", BundleFile("a.bundle", 1), Sha);
        // Same time as the call above, yet it writes: a call that finds nothing changed does not
        // start the interval.
        index.SaveIfDue(10.0);
        Assert.Contains("a.bundle", Written(index));

        index.Record("b.bundle", BundleFile("b.bundle", 2), Sha);
        // 0.4 s after the write at 10.0 is too early. The record stays pending, and 10.5, exactly
        // half a second on, is due.
        index.SaveIfDue(10.4);
        Assert.DoesNotContain("b.bundle", Written(index));
        index.SaveIfDue(10.5);
        Assert.Contains("b.bundle", Written(index));

        index.Record("c.bundle", BundleFile("c.bundle", 3), Sha);
        // The elapsed time is 0.1 - 10.5 = -10.4 s. If that merely counted as less than half a
        // second, nothing would be written until the clock had passed its old value again.
        index.SaveIfDue(0.1);
        Assert.Contains("c.bundle", Written(index));

        // An explicit save (the end of a download) does not wait for the interval, and is on disk when it returns.
        index.Record("d.bundle", BundleFile("d.bundle", 4), Sha);
        index.SaveIfChanged();
        Assert.Contains("d.bundle", File.ReadAllText(_path));
    }

    [Fact]
    public void A_per_frame_write_that_fails_off_the_main_thread_is_reported_by_the_next_frame_and_made_again()
    {
        // Named but not yet created; the bundle itself still goes into the existing folder.
        var folder = Path.Combine(_folder, "later");
        var path = Path.Combine(folder, "bundles.index.json");
        var index = new VerifiedIndex(path);
        index.Load();
        index.Record("a.bundle", BundleFile("a.bundle", 1), Sha);

        index.SaveIfDue(10.0); // the folder is missing: the worker's write fails
        index.WaitForWrite();
        // Waiting for the worker does not report its failure; the warning comes from the next
        // SaveIfDue, on the calling thread.
        Assert.Empty(_h.Messages(LogLevel.Warning));
        index.SaveIfDue(10.1);
        Assert.Contains(_h.Messages(LogLevel.Warning), m => m.Contains("could not be written"));

        Directory.CreateDirectory(folder);
        // Nothing new was recorded, so this write happens only if the failed one left the index
        // marked as changed. 10.6 is also past the half second counted from 10.0.
        index.SaveIfDue(10.6);
        index.WaitForWrite();
        Assert.Contains("a.bundle", File.ReadAllText(path));
    }

    [Fact]
    public void A_recorded_file_removed_before_the_write_does_not_stop_the_write()
    {
        var index = new VerifiedIndex(_path);
        index.Load();
        var gone = BundleFile("gone.bundle", 1);
        index.Record("gone.bundle", gone, Sha);
        index.Record("kept.bundle", BundleFile("kept.bundle", 2), Sha);
        // The file disappears between Record and the write, here before a per-frame save and
        // further down before an explicit one. Neither may throw or warn, and the other records
        // must still reach the disk.
        gone.Delete();

        index.SaveIfDue(10.0);
        Assert.Contains("kept.bundle", Written(index));
        index.Record("later.bundle", BundleFile("later.bundle", 3), Sha);
        File.Delete(Path.Combine(_folder, "later.bundle"));
        index.SaveIfChanged();

        Assert.Contains("later.bundle", File.ReadAllText(_path));
        Assert.Empty(_h.Messages(LogLevel.Warning));
    }

    /// <summary>The index file once the write that a frame started has ended.</summary>
    private string Written(VerifiedIndex index)
    {
        index.WaitForWrite();
        return File.ReadAllText(_path);
    }

    /// <summary>
    /// The FileInfo is made after the bytes are written, so it reports the new size and time.
    /// </summary>
    private FileInfo BundleFile(string name, int size)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, new byte[size]);
        return new FileInfo(path);
    }

    /// <summary>
    /// Both overloads must give the same text for equal entries, as Outcome's strings are all the
    /// theory compares. A null digest is spelled out to differ from an empty one.
    /// </summary>
    private static string Of(Entry? e) => e is null ? "null" : $"{e.Size}/{e.Sha256 ?? "<null>"}/{e.Modified}";

    private static string Of(VerifiedIndex.Entry? e) => e is null ? "null" : $"{e.Size}/{e.Sha256 ?? "<null>"}/{e.Modified}";

    /// <summary>
    /// Turns a read into one comparable string, such as "a.bundle=3/&lt;null&gt;/0", or the bare
    /// exception name, so messages may differ between the readers. Other exception types pass
    /// through and fail the test.
    /// </summary>
    private static string Outcome(Func<IEnumerable<(string Name, string Entry)>?> read)
    {
        try
        {
            // No document and no list are the same to the index: no entries.
            return read() is { } files ? string.Join(";", files.Select(f => $"{f.Name}={f.Entry}")) : "";
        }
        catch (JsonException)
        {
            return "JsonException";
        }
    }
}
