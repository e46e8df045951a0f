/*
 * Runs a host-mode patch operation whose main root is unusable, once for its scheme and once for
 * having none. The harness comes first, then the asset system and the routine host, and the
 * recorder must listen before Start so that the failure message is not missed. Stepping is capped
 * at ten frames, so a flow that hangs fails the test.
 */
using Engine;
using Engine.Assets;
using Xunit;

/// <summary>A main content root the HTTP layer refuses: the check fails like an unreachable server instead of standing still.</summary>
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
        // The failure does not demand a new client, and the machine stays in its version step.
        Assert.False(failed.RequiresInstall);
        Assert.Equal("FsmUpdatePackageVersion", operation.Machine.CurrentNode);
        var problems = client.Engine.Log.Entries.Where(e => e.Level != LogLevel.Info).ToList();
        // One refusal leaves three lines in this order: the exception, the failed read of the
        // record, and the failed check.
        Assert.Equal(3, problems.Count);
        Assert.StartsWith("ArgumentException: ", problems[0].Message);
        Assert.Equal("读取客户端兼容清单失败：DefaultPackage.base-20261119-1.update.json", problems[1].Message);
        Assert.Equal("客户端兼容核验失败：安装包兼容信息不匹配。", problems[2].Message);
    }
}
