/*
 * Checks the shipped content by loading it for real. The start scene goes through
 * Scenes.LoadBuiltin, the update window is instantiated with Builtin.Load, and the entry template
 * is parsed straight from its file. The harness field builds an engine before each test body, and
 * the static loaders and the log assertions work on that engine. The last test makes a second
 * harness over a copied folder with one clip deleted, so its loads and messages belong to that
 * second engine.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Engine.Video;
using TestSupport;
using Xunit;

/// <summary>The client's own built-in resources in content/builtin load and carry what the code needs.</summary>
public sealed class BuiltinContentTests : IDisposable
{
    private readonly ClientHarness _client = new();

    public void Dispose() => _client.Dispose();

    [Fact]
    public void The_start_scene_holds_a_boot_that_wakes_in_host_mode()
    {
        Scenes.LoadBuiltin("Start");

        // Boot is looked up in the kept scene, so the load must already have placed it there. The
        // log line checked below shows that it also woke and reported its mode.
        var boot = _client.Engine.Runtime.Scenes.KeptScene.Find("Boot")!.GetComponent<Boot>()!;
        Assert.Equal(PlayMode.HostPlayMode, boot.PlayMode);
        Assert.Contains("资源系统运行模式：HostPlayMode", _client.Engine.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData("UIWindow/Slider", typeof(Slider))]
    [InlineData("UIWindow/Slider/txt_tips", typeof(TextLabel))]
    [InlineData("UIWindow/Slider/txt_progress_tips", typeof(TextLabel))]
    [InlineData("UIWindow/MessgeBox/txt_content", typeof(TextLabel))]
    [InlineData("UIWindow/MessgeBox/btn_ok", typeof(Button))]
    [InlineData("UIWindow/MessgeBox/btn_cancle", typeof(Button))]
    public void The_update_window_template_has_each_part_the_window_uses(string path, Type component)
    {
        // Paths are relative to the instantiated root. A renamed object makes Find return null,
        // and the test then stops with a NullReferenceException instead of an assertion message.
        var root = Builtin.Load<Template>("PatchWindow")!.Instantiate();
        Assert.NotNull(root.GetComponent<Canvas>());
        Assert.NotNull(root.GetComponent<PatchWindow>());
        Assert.NotNull(root.Find(path)!.GetComponent(component));
    }

    [Fact]
    public void The_box_buttons_are_labelled_and_the_bar_runs_from_0_to_1()
    {
        var root = Builtin.Load<Template>("PatchWindow")!.Instantiate();
        // The box is hidden once the window has woken, so the label search has to include inactive
        // objects.
        Assert.Equal("确定", root.Find("UIWindow/MessgeBox/btn_ok")!.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text);
        Assert.Equal("取消", root.Find("UIWindow/MessgeBox/btn_cancle")!.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text);
        var bar = root.Find("UIWindow/Slider")!.GetComponent<Slider>()!;
        // The window writes download progress to the bar as a fraction, so 0.75 fills three
        // quarters only while the range is 0 to 1.
        Assert.Equal((0f, 1f), (bar.MinValue, bar.MaxValue));
    }

    [Fact]
    public void The_update_window_lays_out_inside_the_screen_with_the_box_parts_on_its_panel()
    {
        var root = Builtin.Load<Template>("PatchWindow")!.Instantiate();
        // Waking hides the box, so it is shown before the draw items are collected; otherwise its
        // parts would be missing from the list.
        root.Find("UIWindow/MessgeBox")!.SetActive(true);
        var rects = new Dictionary<string, RectF>();
        var items = new List<UiDrawItem>();
        UiTree.Collect(_client.Engine.Runtime, items);
        foreach (var item in items)
        {
            var r = item.Rect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= Canvas.ReferenceWidth && r.Y + r.Height <= Canvas.ReferenceHeight, $"'{item.Object.Name}' leaves the screen: {r}");
            // Rectangles are keyed by object name. Two drawn objects with one name would leave the
            // later rectangle, and a part that is not drawn fails at the lookups below with a
            // missing key.
            rects[item.Object.Name] = r;
        }

        var panel = rects["Panel"];
        foreach (var part in new[] { "txt_content", "btn_ok", "btn_cancle" })
        {
            var r = rects[part];
            Assert.True(r.X >= panel.X && r.Y >= panel.Y && r.X + r.Width <= panel.X + panel.Width && r.Y + r.Height <= panel.Y + panel.Height, $"'{part}' is not on the panel: {r}");
        }
        // Cancel sits to the left of OK. Touching edges pass, because the comparison allows
        // equality.
        Assert.True(rects["btn_cancle"].X + rects["btn_cancle"].Width <= rects["btn_ok"].X, "the buttons overlap");

        // The longest box text, at about one font size per glyph, fits on one line of the box.
        var content = root.Find("UIWindow/MessgeBox/txt_content")!.GetComponent<TextLabel>()!;
        // The text has 34 characters, so a font size of 20, for example, would need a label at
        // least 680 units wide.
        Assert.True("当前安装包需要升级，请确认前往下载新版客户端。安装完成后再启动游戏。".Length * content.FontSize <= rects["txt_content"].Width);
    }

    [Fact]
    public void The_entry_template_is_a_root_named_Entry_with_the_entry_component()
    {
        var file = Path.Combine(ClientHarness.BuiltinContentRoot, "Entry.template.json");
        // The file is parsed without being instantiated, so the entry component is checked by type
        // name and does not wake here.
        var root = TemplateParser.ParseTemplate(File.ReadAllText(file), file);
        Assert.Equal("Entry", root.Name);
        Assert.Equal("Entry", Assert.Single(root.Components).Type.Name);
    }

    [Fact]
    public void Without_its_intro_clip_the_update_window_comes_up_and_the_opening_skips_to_its_loop()
    {
        var copy = Path.Combine(_client.Engine.DataPath, "builtin");
        FolderCopy.Copy(ClientHarness.BuiltinContentRoot, copy);
        File.Delete(Path.Combine(copy, "video", "intro.webm"));
        // From here on this newer engine is the current one, so Builtin.Load reads the copied
        // folder. It is disposed at the end of the method, before the harness in the field.
        using var client = new ClientHarness(builtinRoot: copy);
        // No decoder process in this test: the loop is made of its description.
        VideoSystem.Of(client.Engine.Runtime).DecoderFactory = r => new SyntheticVideoDecoder(r with { Clip = new VideoClip("loop", 1, 30, 16, 9) });

        var root = Builtin.Load<Template>("PatchWindow")!.Instantiate();

        var file = Path.Combine(copy, "PatchWindow.template.json");
        // Exactly two errors are expected, in this order: the loader reports the missing asset
        // with its file, object and field, then the component reports that it has no intro clip.
        Assert.Equal(
            [$"File '{file}', object 'PatchWindow/UIWindow/Opening', component 'OpeningVideoPlayer', field 'introVideoClip': asset 'video/intro.webm' (VideoClip) is missing.",
             "OpeningVideoPlayer is missing its serialized intro clip."],
            client.Engine.Messages(LogLevel.Error));
        Assert.NotNull(root.GetComponent<PatchWindow>());
        Assert.Equal("PreparingLoop", root.Find("UIWindow/Opening")!.GetComponent<OpeningVideoPlayer>()!.StateName);
        Assert.Equal("正在初始化游戏…", root.Find("UIWindow/Slider/txt_tips")!.GetComponent<TextLabel>()!.Text);
    }
}
