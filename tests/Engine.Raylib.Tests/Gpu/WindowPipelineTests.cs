/*
 * Drives a real window through the shared fixture and checks single pixels of captured frames
 * against positions worked out by hand. Each test builds a camera looking straight down, adds
 * sprites or a UI canvas, runs one frame, then captures the next. The effect tests capture once
 * before binding materials to the camera and once after, so the first picture serves as the
 * baseline. Since the window outlives each test, cleanup sits in a finally block and ends with one
 * more frame.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Video;
using Xunit;

namespace Engine.Raylib.Tests.Gpu;

/// <summary>
/// The window runs the engine's render pipeline for its cameras, under the UI: what a camera sees
/// is letterboxed into the canvas area, a camera can draw into a render texture that the UI shows,
/// and the camera effects change the captured picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPipelineTests
{
    /// <summary>
    /// A quarter turn about x (sine and cosine of 45 degrees): local +z points down world −y, and
    /// local up becomes world +z. Cameras and sprites share it, so sprites face the camera.
    /// </summary>
    private static readonly Quaternion LookDown = new(0.70710677f, 0, 0, 0.70710677f);
    private readonly WindowFixture _w;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so Enter runs before every one of them.
    /// </summary>
    public WindowPipelineTests(WindowFixture fixture) => _w = fixture.Enter();

    [Theory]
    // 1280x720: 72 pixels per world unit; world (2, 0, 1) at (640 + 144, 360 - 72).
    [InlineData(1280, 720, 784, 288, 50, 50)]
    // 640x480: the canvas is 640x360 between bars of 60 pixels; 36 pixels per unit.
    [InlineData(640, 480, 392, 204, 25, 85)]
    public void Camera_picture_is_letterboxed_under_the_UI(int windowWidth, int windowHeight, int spriteX, int spriteY, int uiX, int uiY)
    {
        var camera = Camera(new Color(0, 0, 0.5f));
        var sprite = Sprite(new Vector3(2, 0, 1), new Color(0, 1, 0));
        var canvas = UiBuilder.Canvas();
        try
        {
            // In the 640x480 case the canvas is drawn at half scale below a 60 pixel bar, so this
            // swatch covers x 0 to 50 and y 60 to 110; the probe (25, 85) is its centre.
            UiBuilder.Image(canvas, "Swatch", 0, 0, 100, 100, new Color(1, 0, 0));
            Raylib_cs.Raylib.SetWindowSize(windowWidth, windowHeight);
            _w.Host.RunFrame(1 / 60f);
            var frame = _w.Host.RunFrameAndCapture(1 / 60f);

            Assert.Equal((0, 255, 0), Rgb(frame.Pixel(spriteX, spriteY)));
            // Probes five pixels above the picture's last row, where only the clear colour shows.
            // At 640x480 the picture is 640 * 9 / 16 = 360 high and each bar is 60, giving 479 -
            // 60 - 5 = 414; at 1280x720 there is no bar and y is 714. Blue 0.5 reads back as 128.
            Assert.Equal((0, 0, 128), Rgb(frame.Pixel(spriteX, windowHeight - 1 - (windowHeight - windowWidth * 9 / 16) / 2 - 5)));
            Assert.Equal((255, 0, 0), Rgb(frame.Pixel(uiX, uiY))); // the UI is drawn over the camera
            // Only windows taller than 16:9 have bars above and below: 480 * 16 = 7680 exceeds 640
            // * 9 = 5760, while 720 * 16 equals 1280 * 9.
            if (windowHeight * 16 > windowWidth * 9) Assert.Equal((0, 0, 0), Rgb(frame.Pixel(spriteX, 10))); // letterbox bar
            Assert.Empty(_w.Harness.Messages(LogLevel.Error));
        }
        finally
        {
            // The other tests take their pixel positions from a 1280x720 window, so the size must
            // be restored even after a failed assertion.
            Raylib_cs.Raylib.SetWindowSize(1280, 720);
            SceneObject.Destroy(camera.Object);
            SceneObject.Destroy(sprite.Object);
            SceneObject.Destroy(canvas);
            _w.Host.RunFrame(1 / 60f);
        }
    }

    [Fact]
    public void Camera_draws_into_a_render_texture_that_the_UI_shows_the_right_way_up()
    {
        var target = new RenderTexture(64, 36, "Minimap");
        var camera = Camera(Color.Black);
        camera.TargetTexture = target;
        var sprite = Sprite(new Vector3(0, 0, 2.5f), new Color(1, 1, 0)); // upper half of the camera's view
        var canvas = UiBuilder.Canvas();
        try
        {
            // Shows the 64x36 target at ten window pixels per texel, in the window's top-left
            // quarter.
            UiBuilder.Image(canvas, "Minimap", 0, 0, 640, 360, Color.White, target);
            _w.Host.RunFrame(1 / 60f);
            var frame = _w.Host.RunFrameAndCapture(1 / 60f);

            Assert.Equal((255, 255, 0), Rgb(frame.Pixel(320, 90))); // 2.5 units up of 5: a quarter down the image
            // The mirror row of the sprite: a picture shown upside down would be yellow here.
            Assert.Equal((0, 0, 0), Rgb(frame.Pixel(320, 270)));
            Assert.Empty(_w.Harness.Messages(LogLevel.Error));
        }
        finally
        {
            SceneObject.Destroy(camera.Object);
            SceneObject.Destroy(sprite.Object);
            SceneObject.Destroy(canvas);
            // Destroyed last, after the camera that draws into it and the image that shows it.
            SceneObject.Destroy(target);
            _w.Host.RunFrame(1 / 60f);
        }
    }

    [Fact]
    public void Bound_camera_effects_bloom_and_grade_the_captured_picture()
    {
        var pipeline = RenderPipeline.For(_w.Harness.Runtime);
        // The feature stays on the pipeline after the test, so this check keeps a second one from
        // being added when it is already there.
        if (!pipeline.Features.OfType<QuellonCameraEffects>().Any()) pipeline.AddFeature(new QuellonCameraEffects());
        var camera = Camera(Color.Black);
        var sprite = Sprite(Vector3.Zero, Color.White);
        try
        {
            _w.Host.RunFrame(1 / 60f);
            // Taken with the feature installed but nothing bound to the camera, so differences
            // from the later capture come from the bindings.
            var plain = _w.Host.RunFrameAndCapture(1 / 60f);
            QuellonCameraEffectBindings.BindArena(camera, SampleMaterials.Load("arena_effects"), 512, 7f);
            QuellonCameraEffectBindings.BindPresentation(camera, SampleMaterials.Load("presentation_picture"));
            _w.Host.RunFrame(1 / 60f);
            var effects = _w.Host.RunFrameAndCapture(1 / 60f);
            effects.SavePng(Path.Combine(Path.GetTempPath(), "engine-raylib-camera-effects.png")); // to look at when it fails

            Assert.Empty(_w.Harness.Messages(LogLevel.Error));
            // The unit sprite covers 72x72 pixels around the centre; 20 pixels beyond its edge is black without bloom.
            Assert.Equal((0, 0, 0), Rgb(plain.Pixel(640 + 56, 360)));
            // 56 pixels is half the sprite (36) plus 20. The plain capture is exactly black there,
            // so any red must have spread from the sprite.
            Assert.True(effects.Pixel(640 + 56, 360).R > 8, $"bloom did not spread past the sprite: {effects.Pixel(640 + 56, 360)}");
            Assert.True(effects.Pixel(640, 360).R > 180, "the sprite itself stays bright");
            // Compared with the plain capture at the same pixel, so only light added by the
            // effects counts.
            Assert.True(effects.Pixel(2, 360).R > plain.Pixel(2, 360).R + 40, "the perimeter glows at the picture's edge");
        }
        finally
        {
            QuellonCameraEffectBindings.UnbindArena(camera);
            QuellonCameraEffectBindings.UnbindPresentation(camera);
            SceneObject.Destroy(camera.Object);
            SceneObject.Destroy(sprite.Object);
            _w.Host.RunFrame(1 / 60f);
        }
    }

    [Fact]
    public void Laser_on_the_arena_camera_refracts_the_scene_behind_it()
    {
        var pipeline = RenderPipeline.For(_w.Harness.Runtime);
        if (!pipeline.Features.OfType<QuellonCameraEffects>().Any()) pipeline.AddFeature(new QuellonCameraEffects());
        var camera = Camera(Color.Black);
        var backdrop = Sprite(Vector3.Zero, Color.White);
        backdrop.Texture = new Texture(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]); // left red, right blue
        // The backdrop spans x −6 to 6 with its colours meeting at 0, so the laser at x = 3 lies
        // well inside the blue half.
        backdrop.Size = new Vector2(12, 8);
        // Height 0.5 puts the laser between the backdrop at 0 and the camera at 10.
        var laser = Sprite(new Vector3(3, 0.5f, 0), Color.White);
        laser.Size = new Vector2(1, 6);
        laser.Material = SampleMaterials.Load("laser_refraction");
        try
        {
            _w.Host.RunFrame(1 / 60f);
            var unbound = _w.Host.RunFrameAndCapture(1 / 60f);
            QuellonCameraEffectBindings.BindArena(camera, SampleMaterials.Load("arena_effects"), 512, 7f);
            _w.Host.RunFrame(1 / 60f);
            var bound = _w.Host.RunFrameAndCapture(1 / 60f);
            bound.SavePng(Path.Combine(Path.GetTempPath(), "engine-raylib-refraction.png")); // to look at when it fails

            Assert.Empty(_w.Harness.Messages(LogLevel.Error));
            // Three units right of the centre at 72 pixels per unit: (856, 360), the middle of the
            // laser.
            var at = (X: 640 + 3 * 72, Y: 360);
            // Only the refraction pass draws the laser's tagged pass: without the arena binding it is not there.
            Assert.Equal((0, 0, 255), Rgb(unbound.Pixel(at.X, at.Y)));
            var p = bound.Pixel(at.X, at.Y);
            Assert.True(p.B > 60, $"the laser should show the blue scene behind it, got {p}");
            // The unbound capture shows no red at this pixel, so red here is not the backdrop's
            // own colour.
            Assert.True(p.R > 40, $"the beam should tint what it refracts, got {p}");
        }
        finally
        {
            QuellonCameraEffectBindings.UnbindArena(camera);
            SceneObject.Destroy(camera.Object);
            // The texture is reached through the renderer, so it goes before the renderer's object
            // does.
            SceneObject.Destroy(backdrop.Texture);
            SceneObject.Destroy(backdrop.Object);
            SceneObject.Destroy(laser.Object);
            _w.Host.RunFrame(1 / 60f);
        }
    }

    /// <summary>
    /// Leaves the projection at its defaults. The pixel positions in the tests count on a view 10
    /// units high, which gives 720 / 10 = 72 pixels per unit.
    /// </summary>
    private static Camera Camera(Color clear)
    {
        var o = new SceneObject("Camera") { LocalPosition = new Vector3(0, 10, 0), LocalRotation = LookDown };
        var camera = o.AddComponent<Camera>();
        camera.ClearColor = clear;
        return camera;
    }

    /// <summary>
    /// Leaves Size alone; tests that don't set it count on a sprite of one by one unit.
    /// </summary>
    private static SpriteRenderer Sprite(Vector3 position, Color color)
    {
        var o = new SceneObject("Sprite") { LocalPosition = position, LocalRotation = LookDown };
        var r = o.AddComponent<SpriteRenderer>();
        r.Color = color;
        return r;
    }

    /// <summary>
    /// Drops alpha, so the expected values speak of colour only.
    /// </summary>
    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}
