/*
 * Draws world quads straight into small off-screen textures and reads the pixels back, without
 * running the window's frame loop. Scene supplies a camera looking down and a renderer for the
 * draw items, Ground builds a quad's world matrix, and GpuKit clears, draws and reads. Targets
 * have to be cleared before drawing, because the assertions also check pixels that no quad should
 * touch.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Xunit;

namespace Engine.Raylib.Tests.Gpu;

/// <summary>World quads land where the camera says, the right way up, blended and depth-tested as their pass says.</summary>
[Collection(WindowCollection.Name)]
public sealed class WorldQuadTests
{
    // The shooter's camera: above the x–z plane, looking down −y, +z up the screen, +x right.
    private static readonly Quaternion LookDown = new(0.70710677f, 0, 0, 0.70710677f);
    private readonly WindowFixture _w;

    public WorldQuadTests(WindowFixture fixture) => _w = fixture.Enter();

    [Theory]
    // 64x36 target, half height 5 world units: 3.6 pixels per unit, world (0, 0, 0) at pixel (32, 18).
    [InlineData(true, 3.6f)]
    // 60 degrees at distance 10: half height 10 * tan 30 = 5.7735 units, 3.118 pixels per unit.
    [InlineData(false, 3.118f)]
    public void Quad_on_the_ground_lands_where_the_camera_looks(bool orthographic, float pixelsPerUnit)
    {
        var (camera, renderer) = Scene(orthographic);
        try
        {
            using var gpu = new GpuKit();
            var target = gpu.Texture(64, 36, filter: TextureFilter.Point);
            gpu.ClearTo(target, Color.Black);
            var quad = new WorldQuad(Ground(new Vector3(2, 0, 1), 1f), null, WorldQuad.FullUv, new Color(0, 1, 0));

            gpu.DrawQuads(target, null, camera.ViewProjection(64, 36), [Item(quad, renderer)]);

            var pixels = GpuKit.Read(target);
            // Truncated to whole pixels: orthographic gives x = 39 and y = 14, perspective x = 38
            // and y = 14. The quad reaches at least 1.5 pixels each way from its centre, so the
            // rounding stays inside it.
            var x = (int)(32 + 2 * pixelsPerUnit);
            var y = (int)(18 - 1 * pixelsPerUnit); // +z is up the screen: rows above the centre
            Assert.Equal(new Vector4(0, 1, 0, 1), pixels[y, x]);
            Assert.Equal(new Vector4(0, 0, 0, 1), pixels[18, 32]);
            Assert.Equal(new Vector4(0, 0, 0, 1), pixels[(int)(18 + pixelsPerUnit), x]); // not mirrored in z
            Assert.Equal(new Vector4(0, 0, 0, 1), pixels[y, (int)(32 - 2 * pixelsPerUnit)]); // nor in x
        }
        finally
        {
            SceneObject.Destroy(camera.Object);
        }
    }

    [Fact]
    public void Texture_top_row_faces_local_up_and_alpha_blends_over_the_background()
    {
        var (camera, renderer) = Scene(orthographic: true);
        try
        {
            using var gpu = new GpuKit();
            var target = gpu.Texture(64, 36, filter: TextureFilter.Point);
            gpu.ClearTo(target, Color.Black);
            var picture = new Texture(1, 2, [255, 0, 0, 255, 0, 0, 255, 255]); // top row red, bottom row blue
            // Eight units are 28.8 pixels, rows 3.6 to 32.4 of the target, so the probes at rows 5
            // and 31 fall just inside the edges.
            var half = new WorldQuad(Ground(Vector3.Zero, 8f), picture, WorldQuad.FullUv, new Color(1, 1, 1, 0.5f));

            gpu.DrawQuads(target, null, camera.ViewProjection(64, 36), [new RendererDrawItem(half, Material.DefaultSprite, 0, renderer, [])]);

            var pixels = GpuKit.Read(target);
            // Near the quad's top and bottom edges: the picture clamps there, its opposite row does not bleed in.
            var top = pixels[18 - 13, 32];
            var bottom = pixels[18 + 13, 32];
            // Half alpha over black gives about 0.5; the range leaves room for rounding and
            // filtering, while the low blue limit rules out the other row.
            Assert.True(top.X > 0.35f && top.X < 0.55f && top.Z < 0.15f, $"upper half should be half-blended red, got {top}");
            Assert.True(bottom.Z > 0.35f && bottom.Z < 0.55f && bottom.X < 0.15f, $"lower half should be half-blended blue, got {bottom}");
        }
        finally
        {
            SceneObject.Destroy(camera.Object);
        }
    }

    [Fact]
    public void Depth_test_keeps_the_nearer_quad_whatever_the_draw_order()
    {
        var (camera, renderer) = Scene(orthographic: false);
        try
        {
            using var gpu = new GpuKit();
            var target = gpu.Texture(64, 36, filter: TextureFilter.Point);
            var depth = gpu.Texture(64, 36, depth: true);
            gpu.Device.BeginRasterPass(target, false, depth, false, false);
            // Depth is cleared together with colour, so that the first quad is not tested against
            // undefined values.
            gpu.Device.Clear(Color.Black, depth: true);
            gpu.Device.EndRasterPass();
            // Reuses the default sprite's shader sources under a pass named "Opaque", so the quads
            // differ from the other tests' by their pass and not by their shading.
            var material = new Material(new Shader("Opaque", [new ShaderPass("Opaque", Material.DefaultSprite.Shader.Passes[0].VertexSource, Material.DefaultSprite.Shader.Passes[0].FragmentSource)]));
            // At height 2 this quad is 8 units from the camera; the other, at height 0, is 10 away
            // and directly behind it.
            var near = new WorldQuad(Ground(new Vector3(0, 2, 0), 2f), null, WorldQuad.FullUv, new Color(1, 0, 0));
            var far = new WorldQuad(Ground(new Vector3(0, 0, 0), 2f), null, WorldQuad.FullUv, new Color(0, 0, 1));

            // The near quad is listed first: drawn in this order without a depth test, the blue
            // one would cover it.
            gpu.DrawQuads(target, depth, camera.ViewProjection(64, 36), [new RendererDrawItem(near, material, 0, renderer, []), new RendererDrawItem(far, material, 0, renderer, [])]);

            Assert.Equal(new Vector4(1, 0, 0, 1), GpuKit.Read(target)[18, 32]);
        }
        finally
        {
            SceneObject.Destroy(camera.Object);
        }
    }

    /// <summary>
    /// System.Numerics multiplies row vectors, so the product applies left to right: scale, turn
    /// flat onto the ground, then move. Another order would scale or rotate the position too.
    /// </summary>
    private static Matrix4x4 Ground(Vector3 position, float size) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(LookDown) * Matrix4x4.CreateTranslation(position);

    private static RendererDrawItem Item(WorldQuad quad, Renderer renderer) => new(quad, Material.DefaultSprite, 0, renderer, []);

    /// <summary>
    /// The renderer only fills the draw items' renderer argument. It sits on the camera's object,
    /// so destroying that object cleans up both.
    /// </summary>
    private static (Camera Camera, SpriteRenderer Renderer) Scene(bool orthographic)
    {
        var o = new SceneObject("Camera") { LocalPosition = new Vector3(0, 10, 0), LocalRotation = LookDown };
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        return (camera, o.AddComponent<SpriteRenderer>());
    }
}
