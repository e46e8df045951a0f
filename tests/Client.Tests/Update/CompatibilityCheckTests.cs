/*
 * Drives the patch state machine through its compatibility check with records served by a local
 * content server. A test publishes a pointer record and a release record, or injects a server
 * fault, then starts the operation and pumps the engine until the check fails or moves on to the
 * manifest node. The outcome is read from four places: the logged problems, the sent events, the
 * machine's node and blackboard, and the static approval in PlayerPackageCompatibility. The server
 * content must be in place before the operation starts, since the check requests its records
 * straight away. Most failures are rows of one table; timing, size, success and retry have tests
 * of their own.
 */
using System.Globalization;
using System.Text.Json;
using ContentServer;
using Engine.Assets;
using TestSupport;
using Xunit;
using Release = PlayerPackageCompatibility.Release;
using MetadataFile = PlayerPackageCompatibility.MetadataFile;

/// <summary>The compatibility check node against the real content server: every failure row, the size cap and the retry.</summary>
public sealed class CompatibilityCheckTests : UpdateFlowTestBase
{
    /// <summary>
    /// These lines are compared as whole strings, level prefix included, so any change to the
    /// client's wording must be repeated here. An unreadable record logs its own warning first and
    /// then this general error.
    /// </summary>
    private const string Rule1Error = "Error: 客户端兼容核验失败：安装包兼容信息不匹配。";
    private const string Disagreement = "Error: 更新入口与不可变兼容清单不一致，停止加载。";
    /// <summary>
    /// The two read warnings differ only in the file name, which is how a row shows which of the
    /// two records failed.
    /// </summary>
    private static readonly string PointerRead = "Warning: 读取客户端兼容清单失败：" + PointerFile;
    private static readonly string ReleaseRead = "Warning: 读取客户端兼容清单失败：" + ReleaseFile;

    private PatchOperation? _operation;

    /// <summary>
    /// Created on first use and then reused, so a test can prepare the server first and every later
    /// access sees the same state machine.
    /// </summary>
    private PatchOperation Operation => _operation ??= new PatchOperation(Records.Package, PlayMode.HostPlayMode);

    /// <summary>
    /// Sent messages stay recorded, so after one failure this remains true for the rest of the
    /// test. A test that retries must wait for the node itself.
    /// </summary>
    private bool CheckEnded => Sent<PatchEventDefine.CompatibilityCheckFailed>().Any() || Operation.Machine.CurrentNode == "FsmUpdatePackageManifest";

    private void RunCheck()
    {
        Operation.Start();
        PumpUntil(() => CheckEnded);
    }

    /// <summary>
    /// Pads a valid record to an exact byte count, so that size alone decides the outcome. The
    /// length must not be below that of the JSON, or the negative blank count throws.
    /// </summary>
    private static string Padded(Release record, int length)
    {
        var json = Records.Json(record);
        return json + new string(' ', length - json.Length); // JSON allows trailing blanks; the text is ASCII
    }

    /// <summary>
    /// The expected text comes from parsing the same input with the same parser, so the test does
    /// not depend on the library's exact wording. ThrowsAny is needed because the parser throws a
    /// type derived from JsonException.
    /// </summary>
    private static string FormatWarning(string text) =>
        "Warning: 客户端兼容清单格式错误：" + Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text)).Message;

    /// <summary>The record's JSON with one more member of a key it has already: the key twice.</summary>
    private static string Twice(Release record, string key, string value) =>
        Records.Json(record).TrimEnd().TrimEnd('}') + $", {JsonSerializer.Serialize(key)}: {JsonSerializer.Serialize(value)} }}";

    /// <summary>
    /// Duplicate keys are accepted by default; only with AllowDuplicateProperties off does the
    /// parser throw and supply the expected message.
    /// </summary>
    private static string DuplicateWarning(string text) =>
        "Warning: 客户端兼容清单格式错误：" + Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false })).Message;

    /// <summary>
    /// Lets a table row alter a single field of an otherwise valid record inline, so that field
    /// alone explains the failure.
    /// </summary>
    private static Release Changed(Action<Release> change)
    {
        var r = Records.Valid();
        change(r);
        return r;
    }

    /// <summary>
    /// Checks the state every failure must leave behind: one failure message, the machine still on
    /// the check's node, no version on the blackboard for later nodes, and an approval request that
    /// throws. Staying on that node is what lets the user's retry event run the check again.
    /// </summary>
    private void AssertFailedWithoutApproval(bool requiresInstall, string? downloadUrl)
    {
        var failed = Assert.Single(Sent<PatchEventDefine.CompatibilityCheckFailed>());
        Assert.Equal(requiresInstall, failed.RequiresInstall);
        Assert.Equal(downloadUrl, failed.DownloadUrl);
        Assert.Equal("FsmUpdatePackageVersion", Operation.Machine.CurrentNode);
        Assert.Null(Operation.Machine.GetBlackboardValue("PackageVersion"));
        Assert.Throws<InvalidOperationException>(() => PlayerPackageCompatibility.RequireApproval(Records.Package, Records.Version));
    }

    /// <summary>Case, what the server holds, the warning and error lines, and the window message (requires install, link).</summary>
    public static TheoryData<string, Action<CompatibilityCheckTests>, string[], bool, string?> FailureRows => new()
    {
        { "pointer 404", t => { }, [PointerRead, Rule1Error], false, null },
        { "pointer error status", t => { t.PublishAgreeingRecords(); t.Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(PointerFile), FaultKind.Status, 503)); }, [PointerRead, Rule1Error], false, null },
        { "pointer connection cut", t => { t.PublishAgreeingRecords(); t.Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(PointerFile), FaultKind.CutAfterBytes, 10)); }, [PointerRead, Rule1Error], false, null },
        { "pointer of 65,537 bytes", t => t.Publish(PointerFile, Padded(Records.Valid(), 65_537)), [PointerRead, Rule1Error], false, null },
        { "pointer empty", t => t.Publish(PointerFile, ""), [Rule1Error], false, null },
        { "pointer malformed", t => t.Publish(PointerFile, "{ \"schemaVersion\": 1,"), [FormatWarning("{ \"schemaVersion\": 1,"), Rule1Error], false, null },
        { "pointer not an object", t => t.Publish(PointerFile, "[]"), ["Warning: 客户端兼容清单格式错误：A compatibility record must be a JSON object, not Array.", Rule1Error], false, null },
        { "pointer of another platform", t => t.Publish(PointerFile, Records.Json(Changed(r => r.platform = "Android"))), [Rule1Error], false, null },
        { "pointer list incomplete", t => t.Publish(PointerFile, Records.Json(Changed(r => r.aotMetadata = r.aotMetadata![..8]))), ["Error: 客户端兼容核验失败：AOT 元数据兼容清单不完整。"], false, null },
        { "pointer demands install, https link", t => t.Publish(PointerFile, Records.Json(Records.DemandsInstall("https://get.example/client.apk"))), [], true, "https://get.example/client.apk" },
        { "pointer demands install, empty link", t => t.Publish(PointerFile, Records.Json(Records.DemandsInstall(""))), [], true, "" },
        { "pointer demands install, no link", t => t.Publish(PointerFile, Records.Json(Records.DemandsInstall(null))), [], true, null },
        { "pointer demands install, http link", t => t.Publish(PointerFile, Records.Json(Records.DemandsInstall("http://get.example/client.apk"))), ["Error: 客户端兼容核验失败：安装包下载地址无效。"], false, null },
        { "release 404", t => t.Publish(PointerFile, Records.Json(Records.Valid())), [ReleaseRead, Rule1Error], false, null },
        { "release of 65,537 bytes", t => { t.Publish(PointerFile, Records.Json(Records.Valid())); t.Publish(ReleaseFile, Padded(Records.Valid(), 65_537)); }, [ReleaseRead, Rule1Error], false, null },
        { "release empty", t => { t.Publish(PointerFile, Records.Json(Records.Valid())); t.Publish(ReleaseFile, ""); }, [Rule1Error], false, null },
        { "release malformed", t => { t.Publish(PointerFile, Records.Json(Records.Valid())); t.Publish(ReleaseFile, "schemaVersion: 1"); }, [FormatWarning("schemaVersion: 1"), Rule1Error], false, null },
        { "release of another version", t => { t.Publish(PointerFile, Records.Json(Records.Valid())); t.Publish(ReleaseFile, Records.Json(Records.Valid("2026-01-02-999999"))); }, ["Error: 客户端兼容核验失败：热更新兼容信息缺失或无效。"], false, null },
        { "records disagree on the fingerprint", t => { t.Publish(PointerFile, Records.Json(Records.Valid())); t.Publish(ReleaseFile, Records.Json(Changed(r => r.aotFingerprint = new string('b', 64)))); }, [Disagreement], false, null },
        { "records disagree on the hot-update digest", t => { t.Publish(PointerFile, Records.Json(Records.Valid())); t.Publish(ReleaseFile, Records.Json(Changed(r => r.hotUpdateSha256 = new string('c', 64)))); }, [Disagreement], false, null },
        { "release demands install, pointer does not", t => { t.Publish(PointerFile, Records.Json(Records.Valid())); t.Publish(ReleaseFile, Records.Json(Changed(r => r.requirePlayerUpdate = true))); }, [Disagreement], false, null },
    };

    /// <summary>
    /// The rows are static and cannot hold a test instance, so each carries an action that receives
    /// this one and prepares its server. SequenceEqual makes the order and number of log lines
    /// count: an extra warning fails the row just as a missing one does. The rows that demand an
    /// install expect no log line at all, only the message with its link.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureRows))]
    public void A_failed_check_logs_its_lines_sends_one_failure_and_approves_nothing(string @case, Action<CompatibilityCheckTests> arrange, string[] log, bool requiresInstall, string? downloadUrl)
    {
        arrange(this);
        RunCheck();
        Assert.True(log.SequenceEqual(Problems), $"{@case}:\n{Client.Engine.LogText}");
        AssertFailedWithoutApproval(requiresInstall, downloadUrl);
    }

    [Fact]
    public void A_release_record_with_a_key_twice_is_a_format_error_and_approves_nothing()
    {
        // The second digest would win here, the first with a publisher's checker that keeps the first value.
        var text = Twice(Records.Valid(), "hotUpdateSha256", new string('e', 64));
        // The pointer is valid and has each key once, so the format error can only come from the
        // release record.
        Publish(PointerFile, Records.Json(Records.Valid()));
        Publish(ReleaseFile, text);
        RunCheck();

        Assert.Equal([DuplicateWarning(text), Rule1Error], Problems);
        AssertFailedWithoutApproval(false, null);
    }

    [Fact]
    public void No_answer_within_15_seconds_is_a_read_failure()
    {
        PublishAgreeingRecords();
        // The delay is far longer than the test runs, so the check can end only through its own
        // time limit.
        Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(PointerFile), FaultKind.Delay, 120_000));
        Operation.Start();
        // Engine time is advanced only once the server has seen the request; otherwise the 15
        // seconds could pass before it was really under way.
        PumpUntil(() => RequestsFor(PointerFile).Count == 1);

        // Engine time, not wall time, decides: 14 seconds are not enough, the 15th is.
        Client.Engine.Step(14, 1f);
        Assert.Empty(Sent<PatchEventDefine.CompatibilityCheckFailed>());
        // One more frame of one second brings the total to 15, and the failure must be there right
        // after it, without further pumping.
        Client.Engine.Step(1, 1f);

        Assert.Equal([PointerRead, Rule1Error], Problems);
        AssertFailedWithoutApproval(false, null);
    }

    [Fact]
    public void An_oversized_body_is_aborted_while_it_still_arrives()
    {
        // 64 MB at 4 MB/s would take 16 s in full; the check must end long before.
        PublishAgreeingRecords();
        // 64L << 20 is 67,108,864 bytes, 1,024 times the 65,536-byte cap, and the second rule
        // limits the rate to 4,194,304 bytes per second.
        Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(PointerFile), FaultKind.Oversize, 64L << 20));
        Content.Server.Faults.Add(new FaultRule(ContentFixture.PathOf(PointerFile), FaultKind.Throttle, 4L << 20));
        Operation.Start();
        // The 8 seconds of wall time are half of the full transfer, so a client that reads the
        // whole body before checking its size fails here.
        PumpUntil(() => CheckEnded, wallSeconds: 8);

        Assert.Equal([PointerRead, Rule1Error], Problems);
        AssertFailedWithoutApproval(false, null);
    }

    [Fact]
    public void Bodies_of_exactly_65536_bytes_are_read_and_approved()
    {
        // The number itself, not the constant: a cap moved by mistake must fail here.
        Publish(PointerFile, Padded(Records.Valid(), 65_536));
        // Both records sit exactly on the limit. Together with the 65,537-byte rows of the failure
        // table this fixes the boundary from both sides.
        Publish(ReleaseFile, Padded(Records.Valid(), 65_536));
        RunCheck();

        Assert.Empty(Problems);
        Assert.Equal("FsmUpdatePackageManifest", Operation.Machine.CurrentNode);
        // The call is itself the assertion: it throws when this package and version are not
        // approved.
        PlayerPackageCompatibility.RequireApproval(Records.Package, Records.Version);
    }

    [Fact]
    public void Agreeing_records_approve_the_release_list_and_pass_the_version_on()
    {
        var pointer = Records.Valid();
        // The pointer keeps the right assembly names but gets a false digest for each. The records
        // still count as agreeing, since fingerprint, hot-update digest and install demand are the
        // same, and the two lists can now be told apart.
        pointer.aotMetadata = AotMetadataConfig.AssemblyNames.Select(n => (MetadataFile?)new MetadataFile { name = n, sha256 = new string('d', 64) }).ToArray();
        Publish(PointerFile, Records.Json(pointer));
        Publish(ReleaseFile, Records.Json(Records.Valid()));
        RunCheck();

        Assert.Empty(Problems);
        Assert.Empty(Sent<PatchEventDefine.CompatibilityCheckFailed>());
        Assert.Equal("FsmUpdatePackageManifest", Operation.Machine.CurrentNode);
        // The version reaches the blackboard only on success; the failure tests require the same
        // key to be null.
        Assert.Equal(Records.Version, Operation.Machine.GetBlackboardValue("PackageVersion"));
        PlayerPackageCompatibility.RequireApproval(Records.Package, Records.Version);
        // The image matches the digest in the release record but not the pointer's row of d's, so
        // passing proves that the approved list came from the release record.
        PlayerPackageCompatibility.RequireAssemblyHash("System", Records.MetadataImage("System"));
        Assert.Equal("正在检查客户端兼容性…", Sent<PatchEventDefine.PatchStatesChange>().Last().Tips);

        // One request per record, from the main root, each with the UTC ticks as a fresh query and caches told to stand aside.
        foreach (var file in new[] { PointerFile, ReleaseFile })
        {
            var request = Assert.Single(RequestsFor(file));
            Assert.Equal("no-cache", request.CacheControl);
            Assert.StartsWith("?t=", request.Query);
            // The slice skips the three characters of "?t=". NumberStyles.None accepts digits
            // only, so a sign, blank or separator in the query fails the parse.
            var ticks = long.Parse(request.Query[3..], NumberStyles.None, CultureInfo.InvariantCulture);
            // The lower bound leaves five minutes for a slow run; the upper bound rejects local
            // time ahead of UTC.
            Assert.InRange(ticks, DateTime.UtcNow.AddMinutes(-5).Ticks, DateTime.UtcNow.Ticks);
        }
    }

    [Fact]
    public void A_retry_withdraws_the_approval_and_fetches_both_records_again_with_new_queries()
    {
        Publish(PointerFile, Records.Json(Records.Valid()));
        // Only the pointer is published, so the first check fails on the missing release record
        // and leaves the machine waiting for a retry.
        RunCheck();
        Assert.Single(Sent<PatchEventDefine.CompatibilityCheckFailed>());

        Publish(ReleaseFile, Records.Json(Records.Valid()));
        // This is the event the window sends when the user asks for another try; the machine must
        // take it and enter the check node again.
        UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage();
        // Waits for the node and not for CheckEnded, which the first failure has already made
        // true.
        PumpUntil(() => Operation.Machine.CurrentNode == "FsmUpdatePackageManifest");
        PlayerPackageCompatibility.RequireApproval(Records.Package, Records.Version);

        // Entering the check again withdraws the approval at once, inside the enter.
        Operation.Machine.ChangeState<FsmUpdatePackageVersion>();
        // This must come before any pumping: the server still holds agreeing records, so a few
        // frames later the version would be approved again.
        Assert.Throws<InvalidOperationException>(() => PlayerPackageCompatibility.RequireApproval(Records.Package, Records.Version));
        PumpUntil(() => Operation.Machine.CurrentNode == "FsmUpdatePackageManifest");

        // Three checks ran: the failed one, the user's retry and the forced re-entry. Each fetched
        // the pointer anew, and three distinct queries show that no URL was reused, so a cache
        // could not answer with an old record.
        Assert.Equal(3, RequestsFor(PointerFile).Count);
        Assert.Equal(3, RequestsFor(PointerFile).Select(r => r.Query).Distinct().Count());
        // The first of these three requests is the one that found no file; a failed fetch counts
        // as a request too.
        Assert.Equal(3, RequestsFor(ReleaseFile).Count);
        Assert.Equal(3, Sent<PatchEventDefine.PatchStatesChange>().Count(m => m.Tips == "正在检查客户端兼容性…"));
    }
}
