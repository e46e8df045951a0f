/*
 * Drives the shipped update window from both ends: tests send patch events over EventBus, read the
 * labels, box and bar, then click the buttons and inspect the user messages that come back. The
 * constructor instantiates the window and then starts recording user messages, so a test sees what
 * the window sent since it woke. A box event stores an action that OK runs, while status and
 * progress events leave the box alone. Number formatting follows the current culture, which is
 * held invariant except where a test overrides it.
 */
using System.Globalization;
using Engine;
using Engine.Events;
using Engine.UI;
using Xunit;

/// <summary>The update window as authored in content/builtin, driven through the event bus.</summary>
public sealed class PatchWindowTests : IDisposable
{
    private const string Initial = "正在初始化游戏…";

    /// <summary>
    /// Field initialisers run in order, so the culture is fixed before the engine and the window
    /// exist. Without it the expected "50.0M" would fail on a machine whose decimal separator is a
    /// comma.
    /// </summary>
    private readonly CultureScope _culture = new(CultureInfo.InvariantCulture);
    private readonly ClientHarness _client = new();
    private readonly SceneObject _root;
    private readonly PatchWindow _window;
    private readonly List<IEventMessage> _userMessages;

    public PatchWindowTests()
    {
        _root = Builtin.Load<Template>("PatchWindow")!.Instantiate();
        _window = _root.GetComponent<PatchWindow>()!;
        // The recorder is registered ahead of any listener a test adds. The failing-action test
        // relies on this kind of setup to count a message whose later listener throws.
        _userMessages = LaunchTestSupport.Record(LaunchTestSupport.UserMessageTypes);
    }

    public void Dispose()
    {
        // Reverse order of creation: the engine shuts down while the invariant culture is still
        // set.
        _client.Dispose();
        _culture.Dispose();
    }

    private string Tips => Label("UIWindow/Slider/txt_tips").Text;
    private string ProgressTips => Label("UIWindow/Slider/txt_progress_tips").Text;
    private SceneObject Box => _root.Find("UIWindow/MessgeBox")!;
    private string BoxText => Label("UIWindow/MessgeBox/txt_content").Text;
    private Slider Bar => _root.Find("UIWindow/Slider")!.GetComponent<Slider>()!;
    /// <summary>
    /// Each access searches again from the root, so these helpers need a live window. A test that
    /// destroys it must fetch its label first.
    /// </summary>
    private TextLabel Label(string path) => _root.Find(path)!.GetComponent<TextLabel>()!;
    private void Ok() => _root.Find("UIWindow/MessgeBox/btn_ok")!.GetComponent<Button>()!.Click();
    private void Cancel() => _root.Find("UIWindow/MessgeBox/btn_cancle")!.GetComponent<Button>()!.Click();

    [Fact]
    public void Waking_shows_the_initial_status_hides_the_box_and_listens_to_the_eight_messages()
    {
        Assert.Equal(Initial, Tips);
        Assert.False(Box.ActiveSelf);
        Assert.Equal("", ProgressTips);
        Assert.Equal(0f, Bar.Value);
        // Exactly one listener per type: zero would mean a missed event, and two would handle each
        // event twice.
        foreach (var t in LaunchTestSupport.WindowMessageTypes) Assert.Equal(1, EventBus.ListenerCount(t));
        Assert.Equal(0, EventBus.ListenerCount(typeof(PatchEventDefine.WebFileDownloadFinish)));

        // The shipped window carries its opening: bound without complaint, it holds the hand-over until the
        // opening has played, and a window whose opening is gone no longer waits for it.
        Assert.DoesNotContain(_client.Engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.NotNull(_root.Find("UIWindow/Opening")!.GetComponent<OpeningVideoPlayer>());
        Assert.False(_window.IsOpeningFinished);
        // No frame is stepped between the destruction and the next check, so the window has to
        // notice at once that its opening is gone.
        SceneObject.Destroy(_root.Find("UIWindow/Opening")!);
        Assert.True(_window.IsOpeningFinished);
    }

    /// <summary>
    /// Columns are the row key, the expected status line, the box text and the type OK sends. Only
    /// "1c" changes the status line. Row "2" has no space before its exclamation mark while "6" and
    /// "7" have one, so the texts are not interchangeable. In row "4", 52,428,800 bytes / 1,048,576
    /// gives 50.0.
    /// </summary>
    public static TheoryData<string, string, string, Type> BoxRows => new()
    {
        { "1c", "暂时无法核验客户端版本", "无法确认安装包与更新内容是否兼容，请检查网络后重试。", typeof(UserEventDefine.UserTryUpdatePackageVersion) },
        { "2", Initial, "服务端正在更新中，请稍候再试!", typeof(UserEventDefine.UserTryInitialize) },
        { "4", Initial, "本次更新大小50.0M,确认更新？", typeof(UserEventDefine.UserBeginDownloadWebFiles) },
        { "6", Initial, "服务端正在更新中，请稍候再试 !", typeof(UserEventDefine.UserTryUpdatePackageVersion) },
        { "7", Initial, "服务端正在更新中，请稍候再试 !", typeof(UserEventDefine.UserTryUpdatePatchManifest) },
        { "8", Initial, "下载文件失败 : bundle_a.bundle", typeof(UserEventDefine.UserTryDownloadWebFiles) },
        { "8-no-name", Initial, "下载文件失败 : ", typeof(UserEventDefine.UserTryDownloadWebFiles) },
    };

    /// <summary>
    /// Turns a row key into the event to send. A key added to BoxRows but not here throws, so the
    /// row fails instead of testing nothing.
    /// </summary>
    private static IEventMessage RowMessage(string row) => row switch
    {
        "1c" => new PatchEventDefine.CompatibilityCheckFailed { RequiresInstall = false, DownloadUrl = null },
        "2" => new PatchEventDefine.InitializeFailed(),
        "4" => new PatchEventDefine.FoundUpdateFiles { TotalCount = 3, TotalSizeBytes = 52_428_800 },
        "6" => new PatchEventDefine.PackageVersionUpdateFailed(),
        "7" => new PatchEventDefine.PatchManifestUpdateFailed(),
        "8" => new PatchEventDefine.WebFileDownloadFailed { PackageName = "DefaultPackage", FileName = "bundle_a.bundle", ErrorInfo = "timeout" },
        "8-no-name" => new PatchEventDefine.WebFileDownloadFailed { PackageName = "DefaultPackage", FileName = "", ErrorInfo = "timeout" },
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    [Theory]
    [MemberData(nameof(BoxRows))]
    public void A_box_row_shows_its_text_and_OK_sends_its_user_message_once(string row, string tips, string boxText, Type userMessage)
    {
        EventBus.SendMessage(RowMessage(row));

        Assert.Equal(tips, Tips);
        Assert.True(Box.ActiveSelf);
        Assert.Equal(boxText, BoxText);
        // Showing the box sends nothing; the retry waits for the click.
        Assert.Empty(_userMessages);

        Ok();
        Assert.IsType(userMessage, Assert.Single(_userMessages));
        Assert.False(Box.ActiveSelf);
        Assert.Equal("", BoxText);

        Ok(); // the box is hidden: its button no longer clicks
        Assert.Single(_userMessages);
        Assert.Empty(_client.Engine.Host.OpenedUrls);
        Assert.False(App.IsQuitRequested);
    }

    [Theory]
    [InlineData("https://example.com/client/latest.apk", true)]
    [InlineData("HTTPS://example.com/client.apk", true)]
    [InlineData("http://example.com/client.apk", false)]
    [InlineData("ftp://example.com/client.apk", false)]
    [InlineData("https://user@example.com/client.apk", false)]
    [InlineData("not a link", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void An_install_request_offers_the_link_only_when_it_is_https(string? url, bool offersLink)
    {
        // A link counts only if it is an absolute https address without user information; the
        // scheme's letter case does not matter. Anything else, null and empty included, gives the
        // text that points to the official channel, and OK then just closes the box.
        EventBus.SendMessage(new PatchEventDefine.CompatibilityCheckFailed { RequiresInstall = true, DownloadUrl = url });

        Assert.Equal("请下载并安装新版客户端", Tips);
        Assert.True(Box.ActiveSelf);
        Assert.Equal(offersLink
            ? "当前安装包需要升级，请确认前往下载新版客户端。安装完成后再启动游戏。"
            : "当前安装包需要升级，请从官方渠道下载并安装新版客户端后再启动游戏。", BoxText);

        Ok();
        string[] opened = offersLink ? [url!] : [];
        Assert.Equal(opened, _client.Engine.Host.OpenedUrls);
        Assert.Empty(_userMessages); // no retry: the flow stays where it stopped
        Assert.False(Box.ActiveSelf);
        Assert.Equal("请下载并安装新版客户端", Tips);
    }

    [Fact]
    public void A_status_text_changes_only_the_status_line_even_while_a_box_is_up()
    {
        EventBus.SendMessage(new PatchEventDefine.PatchStatesChange { Tips = "初始化资源包！" });
        Assert.Equal("初始化资源包！", Tips);
        Assert.False(Box.ActiveSelf);

        EventBus.SendMessage(new PatchEventDefine.InitializeFailed());
        // A status change while a box is waiting must keep the box, its text and its stored
        // action. The OK below still sends the initialise retry.
        EventBus.SendMessage(new PatchEventDefine.PatchStatesChange { Tips = "正在检查客户端兼容性…" });
        Assert.Equal("正在检查客户端兼容性…", Tips);
        Assert.True(Box.ActiveSelf);
        Assert.Equal("服务端正在更新中，请稍候再试!", BoxText);

        Ok();
        Assert.IsType<UserEventDefine.UserTryInitialize>(Assert.Single(_userMessages));
    }

    /// <summary>
    /// Sizes are bytes / 1,048,576 with one decimal: 3,145,728 gives 3.0. A quarter of a megabyte
    /// shows as 0.3, so the half rounds up and not to the even 0.2. There is no minimum here, so
    /// 1,000 bytes shows 0.0, unlike in the size prompt. A total of zero is valid and shows
    /// 0.0/0.0.
    /// </summary>
    [Theory]
    [InlineData(3_145_728L, 10_485_760L, 0.75f, "3.0/10.0M")]
    [InlineData(0L, 0L, 0f, "0.0/0.0M")]
    [InlineData(1_000L, 52_428_800L, 0.01f, "0.0/50.0M")]
    [InlineData(262_144L, 5_347_737_600L, 1f, "0.3/5100.0M")]
    public void Progress_sets_the_bar_as_sent_then_the_sizes_then_the_status(long current, long total, float progress, string expected)
    {
        EventBus.SendMessage(new PatchEventDefine.DownloadProgressUpdate
        {
            PackageName = "DefaultPackage", Progress = progress, TotalDownloadCount = 4, CurrentDownloadCount = 1,
            TotalDownloadBytes = total, CurrentDownloadBytes = current,
        });

        // The first row tells the two apart: its bytes are 30% of the total, yet the bar must read
        // 0.75.
        Assert.Equal(progress, Bar.Value); // taken as sent, not computed from the bytes
        Assert.Equal(expected, ProgressTips);
        Assert.Equal("更新中...", Tips);
        Assert.False(Box.ActiveSelf);
    }

    /// <summary>
    /// Same division and rounding as the progress text, but with a floor of 0.1, so that 0 and
    /// 1,000 bytes both show 0.1. 1,310,720 bytes is 1.25 and shows 1.3.
    /// </summary>
    [Theory]
    [InlineData(1_000L, "0.1")]
    [InlineData(0L, "0.1")]
    [InlineData(52_428_800L, "50.0")]
    [InlineData(262_144L, "0.3")]
    [InlineData(1_310_720L, "1.3")]
    [InlineData(5_347_737_600L, "5100.0")]
    public void The_size_prompt_shows_megabytes_with_one_decimal_and_at_least_a_tenth(long bytes, string size)
    {
        EventBus.SendMessage(new PatchEventDefine.FoundUpdateFiles { TotalCount = 1, TotalSizeBytes = bytes });
        Assert.Equal("本次更新大小" + size + "M,确认更新？", BoxText);
    }

    [Fact]
    public void Sizes_use_the_decimal_separator_of_the_current_culture()
    {
        // Nested inside the invariant scope of the class and disposed at the end of the method, so
        // the two cultures are put back in reverse order.
        using var german = new CultureScope(CultureInfo.GetCultureInfo("de-DE"));

        EventBus.SendMessage(new PatchEventDefine.FoundUpdateFiles { TotalCount = 1, TotalSizeBytes = 262_144 });
        EventBus.SendMessage(new PatchEventDefine.DownloadProgressUpdate { CurrentDownloadBytes = 3_145_728, TotalDownloadBytes = 5_347_737_600 });

        Assert.Equal("本次更新大小0,3M,确认更新？", BoxText);
        // 5100 would be "5.100,0" with German grouping; the plain "5100,0" shows that just the
        // decimal separator follows the culture.
        Assert.Equal("3,0/5100,0M", ProgressTips); // no digit grouping
    }

    [Fact]
    public void A_second_box_replaces_the_first_and_OK_runs_only_the_second_action_once()
    {
        EventBus.SendMessage(new PatchEventDefine.FoundUpdateFiles { TotalCount = 2, TotalSizeBytes = 1_048_576 });
        EventBus.SendMessage(new PatchEventDefine.PatchManifestUpdateFailed());
        Assert.Equal("服务端正在更新中，请稍候再试 !", BoxText);
        Assert.Equal(Box, Box.Parent!.Children[^1]); // drawn over its siblings

        // The first click runs the manifest retry and hides the box, and the second finds a hidden
        // button. The replaced download action must not run in either.
        Ok();
        Ok();
        Assert.IsType<UserEventDefine.UserTryUpdatePatchManifest>(Assert.Single(_userMessages));

        // The wrapper is made once: each button keeps exactly one handler however many boxes were shown.
        EventBus.SendMessage(new PatchEventDefine.InitializeFailed());
        Assert.Equal(1, _root.Find("UIWindow/MessgeBox/btn_ok")!.GetComponent<Button>()!.HandlerCount);
        Assert.Equal(1, _root.Find("UIWindow/MessgeBox/btn_cancle")!.GetComponent<Button>()!.HandlerCount);
    }

    [Fact]
    public void A_box_requested_by_the_OK_action_itself_stays_on_screen()
    {
        // A retry whose answer comes back at once (inside the OK click) must not lose its box.
        EventBus.AddListener<UserEventDefine.UserTryDownloadWebFiles>(_ =>
            PatchEventDefine.FoundUpdateFiles.SendEventMessage(1, 2_097_152));
        // The listener above answers the retry while the click is still being handled, so a new
        // box arrives before the first one has closed.
        EventBus.SendMessage(new PatchEventDefine.WebFileDownloadFailed { FileName = "a.bundle" });

        Ok();
        Assert.True(Box.ActiveSelf);
        Assert.Equal("本次更新大小2.0M,确认更新？", BoxText);

        // The second click must run the action of the nested box, so the recorder sees the
        // download retry first and then the start of the download.
        Ok();
        Assert.Collection(_userMessages,
            m => Assert.IsType<UserEventDefine.UserTryDownloadWebFiles>(m),
            m => Assert.IsType<UserEventDefine.UserBeginDownloadWebFiles>(m));
        Assert.False(Box.ActiveSelf);
    }

    /// <summary>
    /// Together with the previous test this fixes when a box closes: after its action has run
    /// without throwing and without asking for another box. Closing regardless of the outcome would
    /// leave the player with no way to retry.
    /// </summary>
    [Fact]
    public void An_OK_action_that_fails_is_logged_and_leaves_the_box_up_for_another_try()
    {
        var tries = 0;
        EventBus.AddListener<UserEventDefine.UserTryInitialize>(_ =>
        {
            // Throws on the first click only, so the same stored action can succeed on the second.
            if (++tries == 1) throw new InvalidOperationException("the flow is not ready");
        });
        EventBus.SendMessage(new PatchEventDefine.InitializeFailed());

        Ok();
        Assert.True(Box.ActiveSelf);
        Assert.Equal("服务端正在更新中，请稍候再试!", BoxText);
        // The exception ends up in the log as its type name and message; it does not escape from
        // Click, or the test would stop there.
        var error = Assert.Single(_client.Engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("InvalidOperationException: the flow is not ready", error.Message);

        Ok(); // the same action, tried again
        Assert.Equal(2, tries);
        Assert.False(Box.ActiveSelf);
        // Both clicks reached the recorder, including the one whose action failed.
        Assert.Equal(2, _userMessages.Count);
    }

    [Fact]
    public void Cancel_quits_the_application_and_tells_the_flow_nothing()
    {
        // A box has to be up first, because a hidden button does not respond to clicks.
        EventBus.SendMessage(new PatchEventDefine.FoundUpdateFiles { TotalCount = 1, TotalSizeBytes = 10 });
        Cancel();
        Assert.True(App.IsQuitRequested);
        Assert.Empty(_userMessages);
    }

    [Fact]
    public void A_message_type_it_does_not_handle_is_not_implemented()
    {
        // Calls the handler directly, past the bus. The expected message is the full name of a
        // nested type, which .NET writes with a plus sign.
        var error = Assert.Throws<NotImplementedException>(() => _window.OnHandleEventMessage(new PatchEventDefine.WebFileDownloadFinish()));
        Assert.Equal("PatchEventDefine+WebFileDownloadFinish", error.Message);

        // Over the bus it never gets that far: the window does not listen to it.
        PatchEventDefine.WebFileDownloadFinish.SendEventMessage("DefaultPackage", true);
        Assert.Equal(Initial, Tips);
    }

    [Fact]
    public void A_destroyed_window_hears_no_update_message()
    {
        var other = LaunchTestSupport.Record(typeof(PatchEventDefine.PatchStatesChange));
        // Fetched before the destruction, since Label searches from the root. Its text can still
        // be read afterwards and shows whether a late event got through.
        var tips = Label("UIWindow/Slider/txt_tips");

        SceneObject.Destroy(_root);

        foreach (var t in LaunchTestSupport.WindowMessageTypes)
            Assert.Equal(t == typeof(PatchEventDefine.PatchStatesChange) ? 1 : 0, EventBus.ListenerCount(t));
        PatchEventDefine.PatchStatesChange.SendEventMessage("late");
        PatchEventDefine.InitializeFailed.SendEventMessage();
        Assert.Equal(Initial, tips.Text);
        Assert.Single(other); // only the window's own registrations went
    }
}
