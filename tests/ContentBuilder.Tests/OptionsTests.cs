/*
 * Checks BuildOptions.Parse, which turns the builder's command line into options or throws an
 * ArgumentException. Each test starts from arguments that are valid apart from the one point it
 * examines, so the option named in the message shows which rule refused them. BuildFolder supplies
 * the content and output folders, and Dispose cleans up after each case.
 */
namespace ContentBuilder.Tests;

/// <summary>The command line: defaults, and every mistake refused with a message naming it.</summary>
public sealed class OptionsTests : IDisposable
{
    private readonly BuildFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Puts the two required folders in front; --version is left to the caller, since some rows
    /// need a bad one.
    /// </summary>
    private string[] Args(params string[] extra) =>
        ["--content", _folder.Content, "--out", _folder.Output, .. extra];

    [Fact]
    public void Defaults_are_the_PC_segment_and_the_Linux_player()
    {
        var options = BuildOptions.Parse(Args("--version", "2026-12-25-000001"));

        Assert.Equal("PC", options.PlatformSegment);
        Assert.Equal("LinuxPlayer", options.PlayerPlatform);
        Assert.Null(options.HotUpdateFile);
        Assert.False(options.RequirePlayerUpdate);
        Assert.Equal(Path.Combine(_folder.Output, "PC", "PombraNewTest"), options.ChannelFolder);
    }

    [Theory]
    [InlineData("--version", "2026-12-25-00001", "--version")]
    [InlineData("--version", "../../x", "--version")]
    // Versions the client's gate refuses: other scripts' digits, a trailing line break.
    [InlineData("--version", "٢٠٢٦-12-25-000001", "--version")]
    [InlineData("--version", "2026-12-25-000001\n", "--version")]
    [InlineData("--platform", "Linux", "--platform")]
    [InlineData("--player-platform", "Linux", "--player-platform")]
    [InlineData("--download-url", "http://example.com/a.apk", "--download-url")]
    [InlineData("--hotupdate", "/no/such/HotUpdate.dll", "--hotupdate")]
    [InlineData("--colour", "red", "--colour")]
    public void A_bad_argument_is_refused_by_name(string name, string value, string named)
    {
        // A version row passes only its bad version. Other rows get a good version and
        // --require-player-update, so that the download link row is refused for the link itself
        // and not for the missing demand.
        var args = name == "--version" ? Args(name, value) : Args("--version", "2026-12-25-000001", name, value, "--require-player-update");

        var error = Assert.Throws<ArgumentException>(() => BuildOptions.Parse(args));

        Assert.Contains(named, error.Message);
    }

    [Theory]
    [InlineData("--content")]
    [InlineData("--out")]
    [InlineData("--version")]
    public void A_missing_required_argument_is_named(string missing)
    {
        // Written out in full because Args would put both folders back.
        var args = new List<string> { "--content", _folder.Content, "--out", _folder.Output, "--version", "2026-12-25-000001" };
        var at = args.IndexOf(missing);
        // Removes the option together with its value; a value left behind would be a stray
        // argument and could cause a different error.
        args.RemoveRange(at, 2);

        var error = Assert.Throws<ArgumentException>(() => BuildOptions.Parse(args));

        Assert.Contains(missing, error.Message);
    }

    [Fact]
    public void A_download_link_without_the_demand_for_a_new_client_is_refused()
    {
        var error = Assert.Throws<ArgumentException>(() =>
            BuildOptions.Parse(Args("--version", "2026-12-25-000001", "--download-url", "https://example.com/a.apk")));

        // The message has to name the option that is absent, not the link that was given.
        Assert.Contains("--require-player-update", error.Message);
    }
}
