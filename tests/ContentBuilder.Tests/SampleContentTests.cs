/*
 * Checks the content/package folder in two ways. The first test builds the folder into a package
 * inside the harness's data folder, opens that package in offline mode and loads it item by item,
 * gathering failures into a list. The theories build no package: Parse reads a single template
 * file into a tree of ObjectData, and Find and Has look for named children and component types in
 * it. Both ways evaluate DownloadedCode first, because templates name component types that live in
 * that assembly.
 */
using Engine;
using Engine.Assets;
using Engine.Assets.Building;
using Engine.Audio;
using Engine.HotUpdate;
using Engine.Physics;
using TestSupport;

namespace ContentBuilder.Tests;

/// <summary>
/// The repository's package content as the client sees it: built into a package, every template
/// instantiated and every scene opened, so a wrong component type, field or asset name fails here
/// and not in a player's client. The sample shooter's templates are checked for the parts its
/// entities and windows look for.
/// </summary>
[Collection(EngineTests.Collection)]
public sealed class SampleContentTests
{
    /// <summary>
    /// Drops the last three segments of the path that FindProject returns, then appends
    /// content/package: a result of /r/a/b/c gives /r/content/package. Moving the hot update
    /// project to another depth breaks this.
    /// </summary>
    private static string ContentFolder =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(HotUpdateSource.FindProject(AppContext.BaseDirectory))))!, "content", "package");

    // Scenes and templates name components of the downloaded assembly: load it once, as the client does.
    private static readonly Lazy<System.Reflection.Assembly> DownloadedCode =
        new(() => HotUpdateRuntime.LoadAssembly(HotUpdateSource.Load(null, ContentFolder, TextWriter.Null)));

    [Fact]
    public void Every_template_and_scene_of_the_package_loads_and_instantiates_cleanly()
    {
        // Reading Value forces the lazy load. Without it the component types of the downloaded
        // assembly would not be among the loaded ones when templates are parsed.
        _ = DownloadedCode.Value;
        _ = typeof(SceneHome); // the client's component types are searched among loaded assemblies

        using var engine = new EngineHarness();
        var folder = Path.Combine(engine.DataPath, "package");
        var builder = new PackageBuilder(GameAssetPackage.PackageName, "v1");
        var items = PackageContent.AddTo(builder, ContentFolder);
        builder.Build(folder);
        AssetPackages.Initialize();
        // Creates the package only when none of this name is registered yet.
        var package = AssetPackages.TryGetPackage(GameAssetPackage.PackageName) ?? AssetPackages.CreatePackage(GameAssetPackage.PackageName);
        var init = package.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystem = FileSystemParameters.CreateDefaultBuiltinFileSystem(folder) });
        // Initialization is asynchronous, so the engine is pumped until it is done; only then does
        // Status tell the outcome.
        engine.Pump(() => init.IsDone);
        Assert.Equal(OperationStatus.Succeed, init.Status);
        GameAssetPackage.SetPackage(package);

        // Failures are collected instead of asserted one at a time, so a single run names every
        // broken file.
        var failures = new List<string>();
        foreach (var item in items)
        {
            try
            {
                // A null result means no error. Scenes are loaded additively, so opening one does
                // not replace those opened before it.
                var error = item.Kind switch
                {
                    AssetKind.Template => Instantiate(package, item.Location),
                    AssetKind.Scene => Outcome(package.LoadSceneSync(item.Location, SceneLoadMode.Additive)),
                    AssetKind.Texture => Outcome(package.LoadAssetSync<Texture>(item.Location)),
                    AssetKind.Audio => Outcome(package.LoadAssetSync<AudioClip>(item.Location)),
                    _ => null, // other kinds are read by whoever names them
                };
                if (error is not null) failures.Add($"{item.File}: {error}");
            }
            catch (Exception e)
            {
                failures.Add($"{item.File}: {e.GetType().Name}: {e.Message}");
            }
        }

        // Loading without a failure is not enough: an error or warning logged along the way fails
        // the test as well.
        Assert.Empty(failures);
        Assert.Empty(engine.Messages(LogLevel.Error));
        Assert.Empty(engine.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Goes one step further than loading: the template must also yield an instance. Returns null
    /// on success, otherwise the text for the failure list.
    /// </summary>
    private static string? Instantiate(AssetPackage package, string location)
    {
        var handle = package.LoadAssetSync<Template>(location);
        if (Outcome(handle) is { } error) return error;
        return handle.InstantiateSync() is null ? "no instance" : null;
    }

    private static string? Outcome(HandleBase handle) => handle.Status == OperationStatus.Succeed ? null : handle.LastError;

    /// <summary>
    /// Takes a path relative to ContentFolder, such as ui/UIHome.template.json, and parses the
    /// source file directly, without building a package.
    /// </summary>
    private static ObjectData Parse(string relative)
    {
        _ = DownloadedCode.Value;
        var file = Path.Combine(ContentFolder, relative);
        return TemplateParser.ParseTemplate(File.ReadAllText(file), file);
    }

    /// <summary>
    /// Walks down one level per segment: "OverView/Restart" takes the root's child OverView, then
    /// that child's child Restart. The root's own name is not part of the path, the first child of
    /// a matching name wins, and a missing segment ends the walk with null.
    /// </summary>
    private static ObjectData? Find(ObjectData root, string path)
    {
        var o = root;
        foreach (var name in path.Split('/'))
        {
            o = o.Children.FirstOrDefault(c => c.Name == name);
            if (o is null) return null;
        }
        return o;
    }

    /// <summary>
    /// Counts derived component types too, but looks only at the object itself, not at its
    /// children.
    /// </summary>
    private static bool Has<T>(ObjectData o) => o.Components.Any(c => typeof(T).IsAssignableFrom(c.Type));

    [Theory]
    [InlineData("player_ship", typeof(EntityPlayer), true)]
    [InlineData("enemy_ship", typeof(EntityEnemy), true)]
    [InlineData("asteroid01", typeof(EntityAsteroid), false)]
    [InlineData("asteroid02", typeof(EntityAsteroid), false)]
    [InlineData("asteroid03", typeof(EntityAsteroid), false)]
    [InlineData("player_bullet", typeof(EntityBullet), false)]
    [InlineData("enemy_bullet", typeof(EntityBullet), false)]
    public void Each_moving_entity_is_named_as_its_location_with_a_body_and_a_trigger(string location, Type entity, bool ship)
    {
        var root = Parse($"battle/{location}.template.json");

        // The contact rules test how object names begin: an instance is named as its template's root.
        Assert.Equal(location, root.Name);
        Assert.Contains(root.Components, c => c.Type == entity);
        Assert.True(Has<RigidBody>(root));
        // Exactly one collider of whatever kind is allowed; a second one fails the test even if it
        // is also a trigger.
        var collider = Assert.Single(root.Components, c => typeof(Collider).IsAssignableFrom(c.Type));
        Assert.True(collider.Fields["IsTrigger"].GetBoolean());
        // The comparison works in both directions: ships must have an audio source and a
        // shot_spawn child, while asteroids and bullets must have neither.
        Assert.Equal(ship, Has<AudioSource>(root));
        Assert.Equal(ship, Find(root, "shot_spawn") is not null);
    }

    [Theory]
    [InlineData("explosion_player")]
    [InlineData("explosion_enemy")]
    [InlineData("explosion_asteroid")]
    public void Each_explosion_is_named_as_its_location_and_removes_itself(string location)
    {
        var root = Parse($"battle/{location}.template.json");
        Assert.Equal(location, root.Name);
        Assert.Contains(root.Components, c => c.Type == typeof(EntityEffect));
    }

    [Theory]
    [InlineData("UIHome", typeof(UIHomeWindow), "version|AboutView|AboutView/mask|Start|About")]
    [InlineData("UIBattle", typeof(UIBattleWindow), "OverView|OverView/Restart|OverView/Home|ScoreView/Score")]
    [InlineData("UIAbout", typeof(UIAboutWindow), "mask")]
    [InlineData("UILoading", typeof(UILoadingWindow), "info")]
    public void Each_window_has_the_children_its_component_looks_up(string location, Type window, string paths)
    {
        var root = Parse($"ui/{location}.template.json");
        Assert.Contains(root.Components, c => c.Type == window);
        // In the test data '|' separates paths and '/' separates levels within a path. The message
        // names the missing path, since one row covers several.
        foreach (var path in paths.Split('|')) Assert.True(Find(root, path) is not null, $"'{path}' is missing");
    }
}
