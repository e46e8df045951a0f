/*
 * Covers settings from the static Settings facade down to the JSON text on disk. The first test
 * looks at the harness's own store, which counts saves; the others use FileSettingsStore on real
 * files under the harness's data folder, or compare SettingsJson with System.Text.Json as the
 * reference. To see whether a save writes at all, several tests put a folder at the temporary
 * name, settings.json.tmp: a save must create a file there first, so each real write then fails.
 */
using System.Text.Json;
using TestSupport;

namespace Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly string _file;

    public SettingsTests()
    {
        // Some tests write the settings file themselves, and File.WriteAllText doesn't create
        // missing folders.
        Directory.CreateDirectory(_h.DataPath);
        _file = Path.Combine(_h.DataPath, "settings.json");
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_facade_gets_with_default_sets_deletes_and_saves_to_the_store()
    {
        Assert.Equal("yes", Settings.GetString("soundOn", "yes"));
        Settings.SetString("AssetPackage.LaunchableVersion.LinuxPlayer.base-20261119-1.DefaultPackage", "v2");
        Settings.SetString("soundOn", "no");
        Settings.DeleteKey("soundOn");
        Assert.False(Settings.HasKey("soundOn"));
        // Setting and deleting change the values in memory only; the store is not called before
        // Save.
        Assert.Equal(0, _h.Settings.SaveCount);

        Settings.Save();

        Assert.Equal(1, _h.Settings.SaveCount);
        // Single also shows that the deleted soundOn was not handed to the store.
        Assert.Equal("v2", Assert.Single(_h.Settings.Saved).Value);
    }

    [Fact]
    public void Without_a_store_of_its_own_an_engine_keeps_its_settings_in_the_settings_file_of_its_data_folder()
    {
        var folder = Path.Combine(_h.DataPath, "own");
        // A function, so that each engine gets its own options and host while both share the
        // folder. No settings store is given, which makes the engine use the file.
        EngineOptions Options() => new() { Host = new RecordingAppHost(), PersistentDataPath = folder };
        using (new EngineRuntime(Options()))
        {
            Settings.SetString("语言", "中文");
            Settings.Save();
        }

        // Shutting down waited for the write on the worker thread.
        Assert.Equal("中文", new FileSettingsStore(Path.Combine(folder, "settings.json")).Load()["语言"]);
        using var again = new EngineRuntime(Options());
        Assert.Equal("中文", Settings.GetString("语言"));
    }

    [Fact]
    public void A_file_store_round_trips_values_and_leaves_no_temporary_file()
    {
        // The folder "sub" doesn't exist yet, so the first save has to create it.
        var store = new FileSettingsStore(Path.Combine(_h.DataPath, "sub", "settings.json"));
        store.Save(new Dictionary<string, string> { ["语言"] = "中文", ["soundOn"] = "yes" });
        // Leaves out soundOn, so the load below tells a full replacement of the file from a merge
        // with it.
        store.Save(new Dictionary<string, string> { ["语言"] = "中文" });

        // A second store has no memory of the saves, so its values can only come from the file.
        var loaded = new FileSettingsStore(store.FilePath).Load();

        Assert.Equal(new Dictionary<string, string> { ["语言"] = "中文" }, loaded);
        Assert.Equal([store.FilePath], Directory.GetFiles(Path.GetDirectoryName(store.FilePath)!));
    }

    [Fact]
    public void Saving_writes_a_temporary_file_first_so_a_failed_write_leaves_the_old_settings()
    {
        var store = new FileSettingsStore(_file);
        store.Save(new Dictionary<string, string> { ["k"] = "old" });
        // The temporary name is taken by a folder: the write fails before anything is renamed.
        Directory.CreateDirectory(_file + ".tmp");

        var e = Assert.ThrowsAny<Exception>(() => store.Save(new Dictionary<string, string> { ["k"] = "new" }));
        // Which of the two exceptions comes from opening a folder as a file depends on the
        // platform.
        Assert.True(e is IOException or UnauthorizedAccessException, e.ToString());

        Assert.Equal("old", store.Load()["k"]);
    }

    [Fact]
    public void Saving_the_values_the_file_already_holds_writes_nothing_unless_the_file_changed_since()
    {
        var store = new FileSettingsStore(_file);
        store.Save(new Dictionary<string, string> { ["k"] = "old" });
        // Any write would now fail on its temporary name, so a save that succeeds wrote nothing.
        Directory.CreateDirectory(_file + ".tmp");

        store.Save(new Dictionary<string, string> { ["k"] = "old" });
        // Reading the file through another store must not count as a change to it.
        new FileSettingsStore(_file).Load();
        // Shows that the trap works: different values do try to write, and fail.
        var e = Assert.ThrowsAny<Exception>(() => store.Save(new Dictionary<string, string> { ["k"] = "new" }));
        Assert.True(e is IOException or UnauthorizedAccessException, e.ToString());
        Directory.Delete(_file + ".tmp");

        // Another writer changed the file: the same values are written again.
        File.WriteAllText(_file, """{ "k": "theirs" }""");
        // The store last saved exactly these values, but the file now says "theirs". Trusting its
        // memory alone would skip the write and leave the other writer's value.
        store.Save(new Dictionary<string, string> { ["k"] = "old" });
        Assert.Equal("old", store.Load()["k"]);

        // A store that read the file has nothing to write for what it read.
        var reader = new FileSettingsStore(_file);
        var loaded = reader.Load();
        Directory.CreateDirectory(_file + ".tmp");
        // A new dictionary with the same entries is passed, so the values are compared by content.
        // The folder is in place again, and a write would throw.
        reader.Save(new Dictionary<string, string>(loaded));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "k": 5 }""")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("""{ "k": "\uD800" }""")]
    public void A_corrupt_file_is_set_aside_with_a_warning_and_loading_starts_empty(string content)
    {
        File.WriteAllText(_file, content);
        var store = new FileSettingsStore(_file);

        var loaded = store.Load();

        Assert.Empty(loaded);
        // The content is kept unchanged under the .bad name, and the settings name becomes free
        // for the save below.
        Assert.Equal(content, File.ReadAllText(_file + ".bad"));
        Assert.False(File.Exists(_file));
        Assert.Contains(_h.Messages(LogLevel.Warning), m => m.Contains("settings.json"));
        store.Save(new Dictionary<string, string> { ["k"] = "v" });
        Assert.Equal("v", store.Load()["k"]);
    }

    // The settings file was written and read by the reflection serializer before; the reader that replaced
    // it must take every file the same way, so old files keep their values and bad ones stay refused.
    [Theory]
    [InlineData("""{ "a": "1", "b": "\u4e2d\n\"q\"" }""")]
    [InlineData("""{ "a": null }""")]
    [InlineData("""{ "a": "1", "a": "2" }""")]
    [InlineData("""{}""")]
    [InlineData("""null""")]
    [InlineData("""  { "a" : "x" }  """)]
    [InlineData("""{ "a": 1 }""")]
    [InlineData("""{ "a": true }""")]
    [InlineData("""{ "a": ["x"] }""")]
    [InlineData("""{ "a": { "b": "c" } }""")]
    [InlineData("""[ "a" ]""")]
    [InlineData(""""text"""")]
    [InlineData("""{ "a": "1", }""")]
    [InlineData("""{ "a": "1" } // note""")]
    [InlineData("""{ "\uDC00": "x" }""")]
    [InlineData("")]
    public void The_settings_reader_takes_a_file_as_the_serializer_did(string text)
    {
        // The expected result is computed by the serializer itself, so accepted and refused texts
        // share one test: a repeated key gives "a=2" as the last one wins, the text null gives
        // "null", and a number as a value gives "JsonException".
        var expected = Outcome(() => JsonSerializer.Deserialize<Dictionary<string, string>>(text));
        var actual = Outcome(() => SettingsJson.Read(text));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_settings_writer_writes_what_the_serializer_wrote()
    {
        var values = new Dictionary<string, string>
        {
            ["AssetPackage.LaunchableVersion.LinuxPlayer.base-20261119-1.DefaultPackage"] = "2026-12-26-001044",
            ["语言"] = "中文",
            ["quote \" and slash \\"] = "line\nbreak\t<tag>&",
            ["empty"] = "",
            ["missing"] = null!,
        };
        // Compared byte for byte, so indentation, key order, the null value and the escaping of
        // non-ASCII, quotes and < > & all have to agree with the serializer.
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(values, new JsonSerializerOptions { WriteIndented = true }), SettingsJson.Write(values));
    }

    // The values, or the kind of error: what the store's callers can tell apart.
    private static string Outcome(Func<Dictionary<string, string>?> read)
    {
        try
        {
            var values = read();
            // A null value is spelled out, so it can't be mistaken for an empty string.
            return values is null ? "null" : string.Join(";", values.Select(kv => $"{kv.Key}={kv.Value ?? "<null>"}"));
        }
        catch (JsonException)
        {
            // The message and position are dropped on purpose. Other exception types are not
            // caught and fail the test.
            return "JsonException";
        }
    }
}
