/*
 * Checks how PatchVersionStore files a launchable version in the settings of the running engine.
 * The tests call its static methods, which reach the engine of the harness made last, and then
 * read that harness's memory store for the exact key, the value and the number of saves. A key
 * joins platform, client base id and package name, so a version is found again only under the same
 * combination. Two tests bring their own store: one filled beforehand, one whose file cannot be
 * written.
 */
using Engine;
using TestSupport;
using Xunit;

/// <summary>The launchable version in the persistent settings: its key and the blank-value rules.</summary>
public sealed class PatchVersionStoreTests : IDisposable
{
    /// <summary>
    /// Spelled out as a literal, so a change to the key's make-up fails these tests; such a change
    /// would leave versions already stored out of reach.
    /// </summary>
    private const string LinuxKey = "AssetPackage.LaunchableVersion.LinuxPlayer.base-20261119-1.DefaultPackage";

    /// <summary>
    /// xunit creates the class anew for each test case, so every case starts with an empty store
    /// and a SaveCount of zero.
    /// </summary>
    private readonly ClientHarness _client = new();

    public void Dispose() => _client.Dispose();

    private MemorySettingsStore Store => _client.Engine.Settings;

    [Fact]
    public void Saving_stores_the_version_under_the_platform_base_and_package_key_and_saves_at_once()
    {
        PatchVersionStore.SaveLaunchableVersion("DefaultPackage", "2026-01-02-123456");

        Assert.Equal(1, Store.SaveCount);
        Assert.Equal("2026-01-02-123456", Store.Saved[LinuxKey]);
        Assert.Equal("2026-01-02-123456", PatchVersionStore.GetLaunchableVersion("DefaultPackage"));
    }

    [Theory]
    [InlineData(PlatformId.Android, "AssetPackage.LaunchableVersion.Android.base-20261119-1.DefaultPackage")]
    [InlineData(PlatformId.IPhonePlayer, "AssetPackage.LaunchableVersion.IPhonePlayer.base-20261119-1.DefaultPackage")]
    [InlineData(PlatformId.WindowsPlayer, "AssetPackage.LaunchableVersion.WindowsPlayer.base-20261119-1.DefaultPackage")]
    public void The_key_carries_the_engine_platform_name_not_the_content_segment(PlatformId platform, string key)
    {
        // Made after the field's harness, so the static store now reaches this one; the assertion
        // therefore reads client's settings and not Store.
        using var client = new ClientHarness(platform);
        PatchVersionStore.SaveLaunchableVersion("DefaultPackage", "v1");
        Assert.Equal("v1", Assert.Single(client.Engine.Settings.Saved, kv => kv.Key == key).Value);
        // On this platform the two names differ: content addresses say IPhone where the settings
        // key says IPhonePlayer.
        if (platform == PlatformId.IPhonePlayer) Assert.Contains("/IPhone/PombraNewTest/", FsmInitializePackage.GetCompatibilityUrl("r.json"));
    }

    [Theory]
    [InlineData(null, "v2")]
    [InlineData("", "v2")]
    [InlineData(" \t", "v2")]
    [InlineData("DefaultPackage", null)]
    [InlineData("DefaultPackage", "")]
    [InlineData("DefaultPackage", "   ")]
    public void A_blank_name_or_version_stores_nothing_and_keeps_the_earlier_version(string? package, string? version)
    {
        PatchVersionStore.SaveLaunchableVersion("DefaultPackage", "v1");
        PatchVersionStore.SaveLaunchableVersion(package, version);

        // The count stays at the one valid save, so a refused call must neither write nor save.
        Assert.Equal(1, Store.SaveCount);
        Assert.Equal("v1", PatchVersionStore.GetLaunchableVersion("DefaultPackage"));
        // A single entry also rules out a value filed under the key of a blank package name.
        Assert.Single(Store.Saved);
    }

    [Fact]
    public void A_second_save_replaces_the_first_and_other_packages_stay_apart()
    {
        PatchVersionStore.SaveLaunchableVersion("DefaultPackage", "v1");
        PatchVersionStore.SaveLaunchableVersion("DefaultPackage", "v2");
        PatchVersionStore.SaveLaunchableVersion("OtherPackage", "o1");

        Assert.Equal("v2", PatchVersionStore.GetLaunchableVersion("DefaultPackage"));
        Assert.Equal("o1", PatchVersionStore.GetLaunchableVersion("OtherPackage"));
        // A package with no entry reads as an empty string, not as null or an exception.
        Assert.Equal("", PatchVersionStore.GetLaunchableVersion("NeverStored"));
    }

    [Fact]
    public void Versions_stored_by_another_client_build_are_neither_read_nor_overwritten()
    {
        var settings = new MemorySettingsStore();
        const string olderBuild = "AssetPackage.LaunchableVersion.LinuxPlayer.base-20250101-1.DefaultPackage";
        // Filled in before the client starts. This key differs from LinuxKey in the base id alone,
        // so the empty read below shows that no other build's version is used as a fallback.
        settings.Saved[olderBuild] = "old";
        using var client = new ClientHarness(settings: settings);

        Assert.Equal("", PatchVersionStore.GetLaunchableVersion("DefaultPackage"));
        PatchVersionStore.SaveLaunchableVersion("DefaultPackage", "new");

        Assert.Equal("old", settings.Saved[olderBuild]);
        Assert.Equal("new", settings.Saved[LinuxKey]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_settings_file_on_a_full_disk_keeps_the_old_file_and_the_update_goes_on(bool writtenOnAWorkerThread)
    {
        var folder = Directory.CreateTempSubdirectory("client-tests-settings-").FullName;
        try
        {
            var file = Path.Combine(folder, "settings.json");
            File.WriteAllText(file, "{}");
            // The settings are written to settings.json.tmp first; /dev/full answers that write as a full disk does.
            File.CreateSymbolicLink(file + ".tmp", FullDevice.Path);
            // The using declarations end with the try block, so the client and then the device are
            // disposed of before the finally block deletes the folder.
            using var device = FullDevice.Hold();
            ISettingsStore store = new FileSettingsStore(file);
            // As the client saves: the save returns at once, and the failed write is logged by a later frame.
            if (writtenOnAWorkerThread) store = new BackgroundSettingsStore(store);
            using var client = new ClientHarness(settingsStore: store);

            PatchVersionStore.SaveLaunchableVersion("DefaultPackage", "2026-01-02-123456");
            if (writtenOnAWorkerThread)
            {
                Assert.Empty(client.Engine.Messages(LogLevel.Warning));
                client.Engine.Pump(() => client.Engine.Messages(LogLevel.Warning).Any());
            }

            var warning = Assert.Single(client.Engine.Messages(LogLevel.Warning));
            // A direct save fails inside the call and can name the version; the background write
            // knows just the settings as a whole, so its text names none.
            Assert.Contains(writtenOnAWorkerThread
                ? "The settings could not be saved; the settings file keeps the values it had: No space left on device"
                : "2026-01-02-123456 could not be saved: No space left on device", warning);
            // File and memory part here: the file keeps its old content while the running client
            // still reads the new version.
            Assert.Equal("{}", File.ReadAllText(file));
            Assert.Equal("2026-01-02-123456", PatchVersionStore.GetLaunchableVersion("DefaultPackage"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Reading_without_a_name_reads_the_key_that_ends_in_a_dot()
    {
        // Written through Settings directly, because SaveLaunchableVersion stores nothing for a
        // blank name. The getter builds the key all the same, and null and "" both add nothing
        // after the last dot.
        Settings.SetString("AssetPackage.LaunchableVersion.LinuxPlayer.base-20261119-1.", "unnamed");
        Assert.Equal("unnamed", PatchVersionStore.GetLaunchableVersion(null));
        Assert.Equal("unnamed", PatchVersionStore.GetLaunchableVersion(""));
    }
}
