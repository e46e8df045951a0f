namespace EndToEnd.Tests;

/// <summary>The client's automation switches refuse values they cannot use, before anything runs.</summary>
public sealed class AutomationSwitchTests
{
    private const int BadCommandLine = 2;

    [Theory]
    [InlineData("-dataPath=", "The switch -dataPath= needs a folder.")]
    [InlineData("-dataPath=   ", "The switch -dataPath= needs a folder.")]
    [InlineData("-autoClick=", "needs object names separated by commas")]
    [InlineData("-autoClick=btn_ok,,btn_cancle", "needs object names separated by commas")]
    public void A_bad_switch_stops_the_client_with_a_clear_error(string badSwitch, string said)
    {
        var data = TestPaths.NewTempFolder("data");
        // Given after the test's own switches: the last of each is the one read.
        using var run = ClientRun.Start(data, new Uri("http://127.0.0.1:9/"), badSwitch);

        Assert.Equal(BadCommandLine, run.WaitForExit());
        Assert.Contains(said, run.Output);
        Assert.Empty(Directory.EnumerateFileSystemEntries(ClientRun.UserDataPathOf(data)));
        TestPaths.TryDelete(data);
    }
}
