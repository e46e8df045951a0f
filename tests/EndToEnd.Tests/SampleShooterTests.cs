namespace EndToEnd.Tests;

/// <summary>
/// The sample shooter in the real client: the home window's "Start" opens the battle scene through the
/// downloaded code, whose camera binds the arena and picture effects; the battle then runs until the
/// client ends itself, with nothing logged amiss.
/// </summary>
public sealed class SampleShooterTests(PublishedVersionFixture published) : IClassFixture<PublishedVersionFixture>
{
    private const string BattleOpened = "SceneBattle opened by the downloaded code.";

    [Fact]
    public async Task Start_opens_the_battle_which_runs_without_errors_or_warnings()
    {
        await using var content = await published.ServeAsync();
        var data = TestPaths.NewTempFolder("data");
        // Given after the test's own switches, these win: press Start too, and stop after a few seconds of battle.
        using (var run = ClientRun.Start(data, content.Server.BaseUrl, "-autoClick=btn_ok,Start", "-exitAfterFrames=600"))
        {
            Assert.Equal(0, run.WaitForExit());
            LaunchLog.AssertLaunched(run);
            var lines = run.Lines.ToList();
            var opened = lines.FindIndex(l => l.Contains(BattleOpened, StringComparison.Ordinal));
            Assert.True(opened > lines.FindIndex(l => l.Contains(ClientRun.LoginLine, StringComparison.Ordinal)), $"The battle did not open after the home:\n{run.Output}");
            Assert.DoesNotContain(lines, l => l.StartsWith("[WARN]", StringComparison.Ordinal) || l.StartsWith("[ERROR]", StringComparison.Ordinal));
        }
        TestPaths.TryDelete(data);
    }
}
