using System.Numerics;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>The window tests share one window: raylib allows one per process.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

/// <summary>One real window for the test run, on the test display.</summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        TestDisplay.Ensure();
        Harness = new EngineHarness();
        Host = new WindowHost(Harness.Runtime, new BackendOptions());
        Host.Open();
    }

    public EngineHarness Harness { get; }
    public WindowHost Host { get; }

    /// <summary>Makes the window's engine the running one of the calling test: the fixture was made on another flow of control.</summary>
    public WindowFixture Enter()
    {
        Harness.Runtime.MakeCurrent();
        return this;
    }

    public void Dispose()
    {
        Host.Dispose();
        Harness.Dispose();
    }
}

/// <summary>
/// The native boundary: the backend opens a window, draws a UI built in code and reads the frame
/// back. Runs on a real X display (Xvfb when none is set); without one these tests fail.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRenderTests
{
    private static readonly (byte, byte, byte) Backdrop = (16, 32, 64);
    private readonly WindowFixture _w;

    public WindowRenderTests(WindowFixture fixture) => _w = fixture.Enter();

    [Fact]
    public void Draws_images_slider_and_real_glyphs_for_Chinese_and_digits()
    {
        var canvas = UiBuilder.Canvas();
        try
        {
            UiBuilder.Image(canvas, "Backdrop", 0, 0, 1280, 720, new Color(16 / 255f, 32 / 255f, 64 / 255f));
            UiBuilder.Image(canvas, "Swatch", 40, 40, 100, 100, Color.White, UiBuilder.Solid(2, 2, 255, 0, 0));
            UiBuilder.Label(canvas, "Status", "正在初始化游戏…", 340, 300, 600, 60);
            UiBuilder.Label(canvas, "Digits", "12.5/100.0M", 340, 400, 600, 60);
            var bar = UiBuilder.Box(canvas, "Bar", 340, 500, 600, 20).AddComponent<Slider>();
            bar.Value = 0.5f;
            bar.BackgroundColor = new Color(0, 0, 0);
            bar.FillColor = new Color(0, 1, 0);

            _w.Host.RunFrame(1 / 60f);
            var frame = _w.Host.RunFrameAndCapture(1 / 60f);
            frame.SavePng(Path.Combine(Path.GetTempPath(), "engine-raylib-window-test.png")); // to look at when it fails

            Assert.Equal((1280, 720), (frame.Width, frame.Height));
            Assert.False(Ink.IsBlank(frame));
            Assert.Equal((16, 32, 64, 255), Rgb(frame.Pixel(700, 150)));
            Assert.Equal((255, 0, 0, 255), Rgb(frame.Pixel(90, 90)));
            Assert.Equal((0, 255, 0, 255), Rgb(frame.Pixel(340 + 150, 510)));
            Assert.Equal((0, 0, 0, 255), Rgb(frame.Pixel(340 + 450, 510)));

            // Seven ideographs of one em (32 px) each and the ellipsis: a dropped glyph or a stray quad changes the span.
            Assert.InRange(Ink.Span(frame, 340, 300, 940, 360, Backdrop), 7 * 32, 9 * 32);
            // Boxes or '?' would give equal cells; real glyphs differ.
            var cells = Ink.Cells(frame, 340, 300, 940, 360, Backdrop, 8);
            Assert.All(cells.Take(7), c => Assert.True(c > 40, $"a CJK cell has almost no ink: {string.Join(",", cells)}"));
            Assert.True(cells.Take(7).Distinct().Count() >= 5, $"CJK cells look alike (boxes?): {string.Join(",", cells)}");
            Assert.True(Ink.Count(frame, 340, 400, 940, 460, Backdrop) > 400, "the digits drew no glyphs");
            Assert.DoesNotContain(_w.Harness.Messages(LogLevel.Warning), m => m.Contains("font", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            SceneObject.Destroy(canvas);
        }
    }

    [Fact]
    public void Reuploads_changed_textures_and_frees_destroyed_ones()
    {
        var canvas = UiBuilder.Canvas();
        try
        {
            var texture = UiBuilder.Solid(4, 4, 255, 0, 0);
            var image = UiBuilder.Image(canvas, "Swatch", 0, 0, 200, 200, Color.White, texture);
            Assert.Equal((255, 0, 0, 255), Rgb(_w.Host.RunFrameAndCapture(1 / 60f).Pixel(100, 100)));

            texture.SetPixels(UiBuilder.Solid(4, 4, 0, 0, 255).Pixels);
            Assert.Equal((0, 0, 255, 255), Rgb(_w.Host.RunFrameAndCapture(1 / 60f).Pixel(100, 100)));
            Assert.Equal(1, _w.Host.UploadedTextureCount);

            // A destroyed texture is freed; the image falls back to its plain colour, here with half alpha over black.
            SceneObject.Destroy(texture);
            image.Color = new Color(1, 1, 0);
            image.Alpha = 0.5f;
            var after = _w.Host.RunFrameAndCapture(1 / 60f).Pixel(100, 100);
            Assert.Equal(0, _w.Host.UploadedTextureCount);
            Assert.InRange(after.R, 120, 135);
            Assert.InRange(after.G, 120, 135);
            Assert.Equal(0, after.B);
        }
        finally
        {
            SceneObject.Destroy(canvas);
        }
    }

    [Fact]
    public void Pointer_is_mapped_through_the_letterbox_of_a_resized_window()
    {
        var canvas = UiBuilder.Canvas();
        try
        {
            UiBuilder.Image(canvas, "Swatch", 0, 0, 640, 360, new Color(1, 0, 0));
            // 640x480: scale 0.5, bars of 60 pixels above and below the canvas.
            Raylib_cs.Raylib.SetWindowSize(640, 480);
            _w.Host.RunFrame(1 / 60f);
            Raylib_cs.Raylib.SetMousePosition(320, 240);
            _w.Host.RunFrame(1 / 60f);
            var frame = _w.Host.RunFrameAndCapture(1 / 60f);

            Assert.Equal(new Vector2(640, 360), Input.PointerPosition);
            Assert.Equal((0, 0, 0, 255), Rgb(frame.Pixel(10, 30))); // letterbox bar
            Assert.Equal((255, 0, 0, 255), Rgb(frame.Pixel(10, 70))); // canvas (0..640, 0..360) at window (0..320, 60..240)
            Assert.Equal((0, 0, 0, 255), Rgb(frame.Pixel(330, 70)));
        }
        finally
        {
            Raylib_cs.Raylib.SetWindowSize(1280, 720);
            _w.Host.RunFrame(1 / 60f);
            SceneObject.Destroy(canvas);
        }
    }

    private static (int, int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B, p.A);
}
