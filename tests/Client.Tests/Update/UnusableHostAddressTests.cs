using Engine;
using Engine.Assets;
using Xunit;

/// <summary>A main content root the HTTP layer refuses: the check fails with the retry box and the log names the address.</summary>
public sealed class UnusableHostAddressTests
{
    [Theory]
    [InlineData("-hostUrl=ftp://content.test")]
    [InlineData("-hostUrl=content.test")]
    public void A_refused_address_is_a_read_failure_with_the_retry_box(string argument)
    {
        using var client = new ClientHarness(commandLine: ["client", argument, "-fallbackHostUrl=http://127.0.0.1:9"]);
        AssetPackages.Initialize();
        LaunchTestSupport.InstallRoutineHost();
        var failures = LaunchTestSupport.Record(typeof(PatchEventDefine.CompatibilityCheckFailed));
        using var operation = new PatchOperation(Records.Package, PlayMode.HostPlayMode);

        operation.Start();
        client.Engine.StepUntil(() => failures.Count > 0, maxFrames: 10);

        var failed = Assert.IsType<PatchEventDefine.CompatibilityCheckFailed>(Assert.Single(failures));
        Assert.False(failed.RequiresInstall);
        Assert.Equal("FsmUpdatePackageVersion", operation.Machine.CurrentNode);
        // The refused address is named; the gate's rule for an absent record, which would blame the records, is not logged.
        var problems = client.Engine.Log.Entries.Where(e => e.Level != LogLevel.Info).ToList();
        Assert.Equal(2, problems.Count);
        Assert.Equal(LogLevel.Error, problems[0].Level);
        var address = argument["-hostUrl=".Length..] + "/PC/PombraNewTest/DefaultPackage.base-20261119-1.update.json?t=";
        Assert.StartsWith($"Content address refused (check -hostUrl=): '{address}", problems[0].Message);
        Assert.Equal("读取客户端兼容清单失败：DefaultPackage.base-20261119-1.update.json", problems[1].Message);
    }
}
