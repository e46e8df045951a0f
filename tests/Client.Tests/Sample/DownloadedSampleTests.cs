/*
 * Runs the downloaded assembly against a test package and checks its two jobs: answering scene
 * messages, and binding the effect materials to the battle camera. The scene tests load the
 * assembly, install the package and open GameLogin, which puts the message listeners in place; a
 * message sent earlier would find none. Opening the battle scene takes further frames, so they
 * pump the engine until a scene name or log line shows the result. The camera tests need no scene:
 * they add the component by reflection and read the outcome from the static
 * QuellonCameraEffectBindings.
 */
using System.Reflection;
using Engine;
using Engine.Assets;
using Engine.Events;
using Engine.HotUpdate;
using Engine.Rendering;
using Xunit;

/// <summary>The downloaded code's part in the sample: it opens the battle scene, and binds the battle camera's effects.</summary>
public sealed class DownloadedSampleTests : IDisposable
{
    private readonly ClientHarness _client = new();
    private readonly TestPackage _content = new();

    /// <summary>
    /// The client goes first, so its engine has ended before the package it loads from is removed.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _content.Dispose();
    }

    /// <summary>The sample downloaded assembly, loaded from its bytes as the client loads it.</summary>
    private static Assembly HotUpdate => HotUpdateRuntime.LoadAssembly(File.ReadAllBytes(EntryContent.HotUpdateFile));

    /// <summary>
    /// The marker object lets a test tell that this scene's content was really built, beyond the
    /// scene's name being active.
    /// </summary>
    private static readonly byte[] BattleMarkerScene = """{ "scene": "SceneBattle", "objects": [ { "name": "BattleMarker" } ] }"""u8.ToArray();

    [Fact]
    public void The_start_message_opens_the_battle_scene_once_the_login_screen_has_woken_however_often()
    {
        // Read for its effect alone: the assembly has to be loaded before GameLogin opens, or no
        // downloaded code would listen for the message.
        _ = HotUpdate;
        _content.Add("GameLogin", AssetKind.Scene, SampleContent.Bytes("GameLogin.scene.json"), "scenes")
            .Add("SceneBattle", AssetKind.Scene, BattleMarkerScene, "scenes")
            .AddWindow("UIHome")
            .Install(_client.Engine);
        GameAssetPackage.LoadSceneSync("GameLogin", SceneLoadMode.Single, LocalPhysicsMode.None);
        GameAssetPackage.LoadSceneSync("GameLogin", SceneLoadMode.Single, LocalPhysicsMode.None); // home again
        // GameLogin has been opened twice by now. A second listener would load the battle scene
        // twice for one message.
        Assert.Equal(1, EventBus.ListenerCount(typeof(SceneEventDefine.ChangeToBattleScene)));

        SceneEventDefine.ChangeToBattleScene.SendEventMessage();
        Assert.Equal("GameLogin", Scenes.ActiveScene.Name); // never inside the click that asked
        _client.Engine.Pump(() => Scenes.ActiveScene.Name == "SceneBattle");

        Assert.NotNull(Scenes.ActiveScene.Find("BattleMarker"));
        // GameLogin is gone from the list, so the battle scene replaced it and was not added
        // beside it.
        Assert.Equal(["SceneBattle"], Scenes.OpenScenes.Select(s => s.Name));
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }

    [Fact]
    public void Going_home_gives_the_last_battle_scenes_handle_back()
    {
        _ = HotUpdate;
        var package = _content.Add("GameLogin", AssetKind.Scene, SampleContent.Bytes("GameLogin.scene.json"), "scenes")
            .Add("SceneBattle", AssetKind.Scene, BattleMarkerScene, "scenes")
            .AddWindow("UIHome")
            .Install(_client.Engine);
        GameAssetPackage.LoadSceneSync("GameLogin", SceneLoadMode.Single, LocalPhysicsMode.None);
        foreach (var opened in new[] { 1, 2 }) // start, then restart: only the latest load is held
        {
            SceneEventDefine.ChangeToBattleScene.SendEventMessage();
            // The log keeps the lines of earlier rounds, so the first round waits for one such
            // line and the second for two. Waiting for the active scene's name would end the
            // second round at once, as SceneBattle is already active.
            _client.Engine.Pump(() => _client.Engine.Messages(LogLevel.Info).Count(l => l == "SceneBattle opened by the downloaded code.") == opened);
        }
        // Two loads but one reference: the restart gave the first handle back.
        Assert.Equal(1, package.ReferenceCount("SceneBattle", typeof(SceneData)));

        SceneEventDefine.ChangeToHomeScene.SendEventMessage();

        // No frame is pumped after the message, so the handle must be released while the message
        // is being sent.
        Assert.Equal(0, package.ReferenceCount("SceneBattle", typeof(SceneData)));
        // The listener outlasts the message, so going home works again after the next battle.
        Assert.Equal(1, EventBus.ListenerCount(typeof(SceneEventDefine.ChangeToHomeScene)));
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_battle_scene_the_package_lacks_is_reported()
    {
        _ = HotUpdate;
        // The package is installed without SceneBattle, so the load itself fails while the login
        // scene opens normally.
        _content.Add("GameLogin", AssetKind.Scene, SampleContent.Bytes("GameLogin.scene.json"), "scenes").AddWindow("UIHome").Install(_client.Engine);
        GameAssetPackage.LoadSceneSync("GameLogin", SceneLoadMode.Single, LocalPhysicsMode.None);

        SceneEventDefine.ChangeToBattleScene.SendEventMessage();
        _client.Engine.Pump(() => _client.Engine.Messages(LogLevel.Error).Any());

        Assert.StartsWith("Battle scene could not be loaded: ", Assert.Single(_client.Engine.Messages(LogLevel.Error)));
        // The failed load must leave the player on the login screen and not close it first.
        Assert.Equal("GameLogin", Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Makes a camera object with the downloaded component, which is found by name because the
    /// assembly is loaded at run time. The camera is added first so that the component finds it on
    /// the same object. With throwOnError a renamed type fails here with its name and not later as
    /// a null.
    /// </summary>
    private static (Camera Camera, Component Effects) BattleCamera()
    {
        var o = new SceneObject("MainCamera");
        var camera = o.AddComponent<Camera>();
        return (camera, o.AddComponent(HotUpdate.GetType("HotUpdate.BattleCamera", throwOnError: true)!));
    }

    [Fact]
    public void The_battle_camera_is_arena_and_presentation_camera_while_enabled()
    {
        var package = _content
            .Add("arena_effects", AssetKind.Binary, SampleContent.Bytes("materials/arena_effects.material.json"), "materials")
            .Add("presentation_picture", AssetKind.Binary, SampleContent.Bytes("materials/presentation_picture.material.json"), "materials")
            .Install(_client.Engine);
        var (camera, effects) = BattleCamera();

        // No frame runs between adding the component and this check, so it has to bind as soon as
        // it is added.
        Assert.Same(camera, QuellonCameraEffectBindings.ArenaCamera);
        Assert.Same(camera, QuellonCameraEffectBindings.PresentationCamera);
        // Loading again gives the same object as the bound one, because the package shares a
        // loaded asset. This load also adds a reference, which is the one still counted at the
        // end.
        Assert.Same(package.LoadAssetSync<Material>("arena_effects").AssetObject, QuellonCameraEffectBindings.ArenaMaterial);
        Assert.Same(package.LoadAssetSync<Material>("presentation_picture").AssetObject, QuellonCameraEffectBindings.PresentationMaterial);
        Assert.Equal((512, 7f), (QuellonCameraEffectBindings.BloomLimit, QuellonCameraEffectBindings.BloomDiffusion));

        // Disabling must clear both bindings and enabling must restore them, without the object
        // being made again.
        effects.Enabled = false;
        Assert.Null(QuellonCameraEffectBindings.ArenaCamera);
        Assert.Null(QuellonCameraEffectBindings.PresentationCamera);
        effects.Enabled = true;
        Assert.Same(camera, QuellonCameraEffectBindings.ArenaCamera);

        SceneObject.Destroy(camera.Object);
        Assert.Null(QuellonCameraEffectBindings.ArenaCamera);
        Assert.Null(QuellonCameraEffectBindings.PresentationCamera);
        Assert.Equal(1, package.ReferenceCount("arena_effects", typeof(Material))); // only this test's own load
    }

    [Fact]
    public void A_later_battle_cameras_binding_outlives_the_earlier_camera()
    {
        _content
            .Add("arena_effects", AssetKind.Binary, SampleContent.Bytes("materials/arena_effects.material.json"), "materials")
            .Add("presentation_picture", AssetKind.Binary, SampleContent.Bytes("materials/presentation_picture.material.json"), "materials")
            .Install(_client.Engine);
        var (first, _) = BattleCamera();
        var (second, _) = BattleCamera(); // the restarted battle scene wakes before the old one closes

        // The first camera's clean-up may clear the bindings just when they are still its own;
        // here they already belong to the second, and clearing them would leave the restarted
        // battle without effects.
        SceneObject.Destroy(first.Object);

        Assert.Same(second, QuellonCameraEffectBindings.ArenaCamera);
        Assert.Same(second, QuellonCameraEffectBindings.PresentationCamera);
    }

    [Fact]
    public void Without_its_materials_the_battle_camera_binds_nothing_and_says_so()
    {
        // An unrelated template gives the client an installed package, so what is tested is the
        // missing materials and not a missing package.
        _content.AddTemplate("Marker").Install(_client.Engine);

        BattleCamera();

        Assert.Null(QuellonCameraEffectBindings.ArenaCamera);
        Assert.Null(QuellonCameraEffectBindings.PresentationCamera);
        // One warning for each of the two materials, so the first failure doesn't stop the second
        // from being reported.
        Assert.Equal(2, _client.Engine.Messages(LogLevel.Warning).Count(m => m.StartsWith("Camera effect material", StringComparison.Ordinal)));
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }
}
