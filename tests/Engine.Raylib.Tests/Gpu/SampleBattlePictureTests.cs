using System.Numerics;
using ContentBuilder;
using Engine.Assets;
using Engine.Assets.Building;
using Engine.HotUpdate;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Xunit;

namespace Engine.Raylib.Tests.Gpu;

/// <summary>
/// The sample battle scene of the content package, drawn by the real window with its camera effects: the
/// camera shows the play field from the ship's boundary to the spawn line, the arena perimeter glows as far
/// in from every side, an explosion in the field is as bright as its sprite, and an asteroid turned
/// edge-on still shows its whole picture. The picture is taken in the battle's first frames, before the
/// room brings anything in; the entities are placed by the test.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleBattlePictureTests
{
    private const float Frame = 1f / 60f;
    private readonly WindowFixture _w;

    public SampleBattlePictureTests(WindowFixture fixture) => _w = fixture.Enter();

    [Fact]
    public void The_battle_shows_the_field_to_the_spawn_line_with_glowing_edges_and_bright_explosions()
    {
        var errorsBefore = _w.Harness.Messages(LogLevel.Error).Count();
        var texturesBefore = _w.Host.UploadedTextureCount;
        var (package, scene, sceneHandle) = OpenBattle();
        var placed = new List<(SceneObject Instance, AssetHandle Handle)>();
        try
        {
            var camera = scene.Find("MainCamera")!.GetComponent<Camera>()!;
            // The spawn line and the ship's nearest boundary lie inside the picture, with room for what stands on them.
            Assert.InRange(ScreenOf(camera, new Vector3(0, 0, 20)).Y, 30, 200);
            Assert.InRange(ScreenOf(camera, new Vector3(0, 0, -4)).Y, 520, 690);

            var enemy = Place(placed, "enemy_ship", new Vector3(4, 0, 20));
            var explosion = Place(placed, "explosion_enemy", new Vector3(-4, 0, 14));
            var asteroid = Place(placed, "asteroid03", new Vector3(0, 0, 6));
            asteroid.GetComponent<RigidBody>()!.AngularVelocity = Vector3.Zero;
            asteroid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // edge-on to the camera
            _w.Host.RunFrame(Frame);
            var shot = _w.Host.RunFrameAndCapture(Frame);
            shot.SavePng(Path.Combine(Path.GetTempPath(), "engine-raylib-sample-battle.png")); // to look at when it fails
            Assert.Empty(_w.Harness.Messages(LogLevel.Error).Skip(errorsBefore));

            // Perimeter: orange at the edge; ten pixels in from each side the same glow, well above open space.
            var edge = shot.Pixel(1, 360);
            Assert.True(edge.R > 120 && edge.R > edge.B + 60, $"the edge should glow orange, got {edge}");
            var left = Median(y => shot.Pixel(10, y).R, 300, 420);
            Assert.True(left > Median(y => shot.Pixel(200, y).R, 300, 420) + 40, $"the glow ten pixels in is only {left}");
            Assert.InRange(Median(y => shot.Pixel(1269, y).R, 300, 420), left - 10, left + 10);
            Assert.InRange(Median(x => shot.Pixel(x, 10).R, 580, 700), left - 10, left + 10);
            Assert.InRange(Median(x => shot.Pixel(x, 709).R, 580, 700), left - 10, left + 10);

            // The explosion's hot core comes out near white (the sprite's own colour), its rim orange.
            var at = ScreenOf(camera, explosion.Position);
            var core = shot.Pixel((int)at.X, (int)at.Y);
            Assert.True(core.R > 235 && core.G > 200 && core.R >= core.B, $"the explosion's core should be bright, got {core}");
            var rim = shot.Pixel((int)at.X + 26, (int)at.Y);
            Assert.True(rim.R > rim.G + 30 && rim.G > rim.B, $"the explosion's rim should be orange, got {rim}");

            Assert.True(AnyNear(shot, ScreenOf(camera, enemy.Position), p => p.R > 150 && p.G < 110), "the enemy at the spawn line is not in the picture");

            // Turned a quarter about x, a plain flat picture would show its edge: a line one pixel high.
            var rock = ScreenOf(camera, asteroid.Position);
            Assert.True(Lit(x => shot.Pixel(x, (int)rock.Y), (int)rock.X - 45, (int)rock.X + 45) >= 30, "the asteroid is not as wide as its picture");
            Assert.True(Lit(y => shot.Pixel((int)rock.X, y), (int)rock.Y - 45, (int)rock.Y + 45) >= 30, "the asteroid is not as tall as its picture");
        }
        finally
        {
            foreach (var (instance, handle) in placed)
            {
                SceneObject.Destroy(instance);
                handle.Release();
            }
            _w.Harness.Runtime.Scenes.Close(scene);
            sceneHandle.Release();
            _w.Host.RunFrame(Frame); // the scene's components hand their handles back as they go
            var unload = package.UnloadUnusedAssetsAsync();
            _w.Harness.Pump(() => unload.IsDone);
            _w.Host.RunFrame(Frame);
        }
        // The window's later tests count its uploaded textures: the battle's pictures are gone again.
        Assert.Equal(texturesBefore, _w.Host.UploadedTextureCount);
    }

    /// <summary>The package built from content/package, its downloaded code loaded, the battle scene opened beside the test's scene.</summary>
    private (AssetPackage Package, Scene Scene, SceneHandle Handle) OpenBattle()
    {
        GameRandom.Seed(12);
        var folder = Path.Combine(_w.Harness.DataPath, "sample-battle");
        var builder = new PackageBuilder(GameAssetPackage.PackageName, "v1");
        PackageContent.AddTo(builder, Path.GetDirectoryName(SampleMaterials.Folder)!);
        builder.Build(folder);
        AssetPackages.Initialize();
        var package = AssetPackages.TryGetPackage(GameAssetPackage.PackageName) ?? AssetPackages.CreatePackage(GameAssetPackage.PackageName);
        var init = package.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystem = FileSystemParameters.CreateDefaultBuiltinFileSystem(folder) });
        _w.Harness.Pump(() => init.IsDone);
        Assert.Equal(OperationStatus.Succeed, init.Status);
        GameAssetPackage.SetPackage(package);
        HotUpdateRuntime.LoadAssembly(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "hotupdate", "HotUpdate.dll")));
        var pipeline = RenderPipeline.For(_w.Harness.Runtime);
        if (!pipeline.Features.OfType<QuellonCameraEffects>().Any()) pipeline.AddFeature(new QuellonCameraEffects());

        var handle = GameAssetPackage.LoadSceneSync("SceneBattle", SceneLoadMode.Additive, LocalPhysicsMode.None);
        Assert.Equal(OperationStatus.Succeed, handle.Status);
        return (package, Scenes.OpenScenes.Single(s => s.Name == "SceneBattle"), handle);
    }

    private static SceneObject Place(List<(SceneObject, AssetHandle)> placed, string location, Vector3 position)
    {
        var handle = GameAssetPackage.LoadAssetSync<Template>(location);
        var o = handle.InstantiateSync(position, Quaternion.Identity) ?? throw new InvalidOperationException($"'{location}' did not instantiate.");
        placed.Add((o, handle));
        return o;
    }

    /// <summary>Where a world point lands in the 1280x720 picture, rows counted from the top.</summary>
    private static Vector2 ScreenOf(Camera camera, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewProjection(1280, 720));
        return new Vector2((clip.X / clip.W + 1) * 640, (1 - clip.Y / clip.W) * 360);
    }

    // Medians over a run of pixels: a star of the backdrop on one of them changes nothing.
    private static int Median(Func<int, byte> red, int from, int to) =>
        Enumerable.Range(from, to - from).Select(red).Order().ElementAt((to - from) / 2);

    private static int Lit(Func<int, (byte R, byte G, byte B, byte A)> pixel, int from, int to) =>
        Enumerable.Range(from, to - from).Select(pixel).Count(p => p.R + p.G + p.B > 150 && p.R > p.B);

    private static bool AnyNear(FrameImage shot, Vector2 at, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        for (var dy = -20; dy <= 20; dy++)
            for (var dx = -20; dx <= 20; dx++)
                if (match(shot.Pixel((int)at.X + dx, (int)at.Y + dy))) return true;
        return false;
    }
}
