using Engine;
using Engine.Assets;
using Engine.Assets.Building;

namespace BattleFrameBench;

/// <summary>
/// The sample's package built from content/package as the content builder builds it, read offline from
/// a temporary folder, and the battle scene opened from it as the downloaded code opens it.
/// </summary>
internal sealed class BattleContent : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "battle-frame-bench", Guid.NewGuid().ToString("N"));

    public BattleContent(string repo, EngineRuntime engine)
    {
        var builder = new PackageBuilder(GameAssetPackage.PackageName, "bench");
        ContentBuilder.PackageContent.AddTo(builder, Path.Combine(repo, "content", "package"));
        builder.Build(_folder);
        AssetPackages.Initialize();
        Package = AssetPackages.CreatePackage(GameAssetPackage.PackageName);
        var init = Package.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystem = FileSystemParameters.CreateDefaultBuiltinFileSystem(_folder) });
        Pump(engine, () => init.IsDone);
        if (init.Status != OperationStatus.Succeed) throw new InvalidOperationException("The package did not initialise: " + init.Error);
        GameAssetPackage.SetPackage(Package);
    }

    public AssetPackage Package { get; }

    /// <summary>
    /// Opens the battle scene (the one before it goes) and steps frames until its room stands; returns
    /// the room's root object, which the entities go under.
    /// </summary>
    public SceneObject OpenBattle(EngineRuntime engine, float frame)
    {
        var scene = Package.LoadSceneSync("SceneBattle", SceneLoadMode.Single);
        if (scene.Status != OperationStatus.Succeed) throw new InvalidOperationException("The battle scene did not open: " + scene.LastError);
        SceneObject? root = null;
        Pump(engine, () => (root = engine.Scenes.ActiveScene.RootObjects.FirstOrDefault(o => o.Name == "BattleRoom")) is not null, frame);
        return root!;
    }

    /// <summary>Frames until the condition holds; loads finish on other threads meanwhile.</summary>
    private static void Pump(EngineRuntime engine, Func<bool> done, float frame = 1f / 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("The battle content did not load within 30 s.");
            engine.Step(frame);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
