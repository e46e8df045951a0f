/*
 * Drives the game manager through scene messages and direct calls, then checks its routines, its
 * scene handle and the error log. Scene loads run as routines on the manager's Behaviour, so a
 * host has to be installed before a home request is sent. Login tests create the package first,
 * send the message, read SceneHandle straight away, and pump frames until the handle is done. One
 * more frame then lets the waiting routine act on the result.
 */
using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Assets.Building;
using Engine.Events;
using Xunit;

/// <summary>
/// xUnit creates a new instance for each test case, so each one gets its own harness and disposes
/// it afterwards.
/// </summary>
public sealed class GameManagerTests : IDisposable
{
    private readonly ClientHarness _client = new();

    public void Dispose() => _client.Dispose();

    [Fact]
    public void The_singleton_is_made_once_and_listens_to_both_scene_messages()
    {
        var first = GameManager.Instance;
        Assert.Same(first, GameManager.Instance);
        // Counted after two reads of Instance, so a count of one shows that the second read did
        // not subscribe again.
        Assert.Equal(1, EventBus.ListenerCount(typeof(SceneEventDefine.ChangeToHomeScene)));
        Assert.Equal(1, EventBus.ListenerCount(typeof(SceneEventDefine.ChangeToBattleScene)));
    }

    [Fact]
    public void ChangeToBattleScene_changes_nothing()
    {
        var manager = GameManager.Instance;
        // With a host in place a routine could start, so the zero count below means that none was
        // requested, not that starting one failed.
        LaunchTestSupport.InstallRoutineHost();

        SceneEventDefine.ChangeToBattleScene.SendEventMessage();

        Assert.Equal(0, _client.Engine.Runtime.RunningRoutineCount);
        Assert.Null(manager.SceneHandle);
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }

    [Fact]
    public void StartCoroutine_runs_the_first_step_on_the_routine_host_at_once()
    {
        var host = LaunchTestSupport.InstallRoutineHost();
        var steps = new List<int>();

        GameManager.Instance.StartCoroutine(Steps(steps));
        Assert.Equal([1], steps);
        _client.Engine.Step();
        Assert.Equal([1, 2], steps);

        // Routines live on the host: deactivating it stops them.
        GameManager.Instance.StartCoroutine(Steps(steps));
        // The second run has already added its 1 and is waiting at the yield; deactivating the
        // host now keeps it from adding its 2, which gives [1, 2, 1].
        host.Object.SetActive(false);
        _client.Engine.Step();
        Assert.Equal([1, 2, 1], steps);
    }

    private static IEnumerator Steps(List<int> steps)
    {
        steps.Add(1);
        yield return null;
        steps.Add(2);
    }

    [Fact]
    public void StartCoroutine_needs_a_routine_and_a_host()
    {
        // No host is installed in this test, so getting ArgumentNullException here also shows that
        // the routine is checked before the host.
        Assert.Throws<ArgumentNullException>(() => GameManager.Instance.StartCoroutine(null!));
        var error = Assert.Throws<InvalidOperationException>(() => GameManager.Instance.StartCoroutine(Steps(new List<int>())));
        Assert.Contains("Behaviour", error.Message);
    }

    [Fact]
    public void UnLoadScene_without_a_load_does_nothing()
    {
        GameManager.Instance.UnLoadScene();
        Assert.Null(GameManager.Instance.SceneHandle);
    }

    /// <summary>A package "DefaultPackage" initialised offline from a built folder whose one scene is "GameLogin".</summary>
    private AssetPackage LoginPackage()
    {
        // The package is built under the harness's data path and read back from there; the scene's
        // only object, LoginMarker, lets a test recognise the loaded scene.
        var folder = Path.Combine(_client.Engine.DataPath, "content");
        var scene = """{ "scene": "GameLogin", "objects": [ { "name": "LoginMarker" } ] }"""u8.ToArray();
        new PackageBuilder(GameAssetPackage.PackageName, "v1").Add("scenes", "GameLogin", AssetKind.Scene, scene).Build(folder);
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(GameAssetPackage.PackageName);
        var init = package.InitializeAsync(new OfflinePlayModeParameters { BuiltinFileSystem = FileSystemParameters.CreateDefaultBuiltinFileSystem(folder) });
        // Initialisation finishes over several frames, so it is pumped to the end and its status
        // checked before a test uses the package.
        LaunchTestSupport.Pump(_client.Engine, () => init.IsDone);
        Assert.Equal(OperationStatus.Succeed, init.Status);
        return package;
    }

    /// <summary>The routine host as the start-up leaves it: on an object kept across scene loads.</summary>
    private static TestRoutineHost KeptRoutineHost()
    {
        var host = LaunchTestSupport.InstallRoutineHost();
        // A home request replaces the open scenes; a host left in one of them would be destroyed
        // with it, and the routine waiting for the load would stop.
        SceneObject.KeepAcrossSceneLoads(host.Object);
        return host;
    }

    [Fact]
    public void ChangeToHomeScene_replaces_the_open_scenes_with_the_login_scene_and_keeps_the_host()
    {
        LoginPackage();
        // Installing the host also touches GameManager.Instance, which subscribes the manager; a
        // message sent before that would have no listener.
        var host = KeptRoutineHost();
        // Belongs to the scene being replaced, so its destruction shows that the old scene was
        // really closed.
        var old = new SceneObject("StartSceneObject");

        SceneEventDefine.ChangeToHomeScene.SendEventMessage();
        var handle = GameManager.Instance.SceneHandle!; // requested inside the send
        Assert.Equal("GameLogin", handle.AssetInfo.Location);
        LaunchTestSupport.Pump(_client.Engine, () => handle.IsDone);
        _client.Engine.Step();

        Assert.Equal(OperationStatus.Succeed, handle.Status);
        Assert.Equal("GameLogin", Scenes.ActiveScene.Name);
        Assert.NotNull(Scenes.ActiveScene.Find("LoginMarker"));
        Assert.Equal(["GameLogin"], Scenes.OpenScenes.Select(s => s.Name));
        Assert.False(EngineObject.IsAlive(old));
        Assert.True(EngineObject.IsAlive(host));
        Assert.True(handle.IsValid); // the manager keeps the handle of a successful load
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));

        GameManager.Instance.UnLoadScene();
        Assert.False(handle.IsValid);
        // Unloading releases the handle but leaves the property pointing at it, so callers must
        // check IsValid and not just for null.
        Assert.Same(handle, GameManager.Instance.SceneHandle);
    }

    [Fact]
    public void Two_home_requests_start_two_loads_and_the_manager_keeps_the_second_handle_without_releasing_the_first()
    {
        LoginPackage();
        KeptRoutineHost();

        SceneEventDefine.ChangeToHomeScene.SendEventMessage();
        // Has to be read before the second send, which overwrites SceneHandle; afterwards the
        // manager offers no way back to the first handle.
        var first = GameManager.Instance.SceneHandle!;
        SceneEventDefine.ChangeToHomeScene.SendEventMessage();
        var second = GameManager.Instance.SceneHandle!;
        Assert.NotSame(first, second);

        LaunchTestSupport.Pump(_client.Engine, () => first.IsDone && second.IsDone);
        _client.Engine.Step();

        Assert.Same(second, GameManager.Instance.SceneHandle);
        // A successful load does not release its handle, and replacing SceneHandle does not
        // either, so both remain valid.
        Assert.True(first.IsValid);
        Assert.True(second.IsValid);
        Assert.Empty(_client.Engine.Messages(LogLevel.Error));
    }

    [Fact]
    public void Each_failed_login_load_logs_its_own_error_and_releases_its_own_handle()
    {
        // A package that was never initialised cannot load the scene: both loads fail.
        AssetPackages.Initialize();
        AssetPackages.CreatePackage(GameAssetPackage.PackageName);
        KeptRoutineHost();

        SceneEventDefine.ChangeToHomeScene.SendEventMessage();
        var first = GameManager.Instance.SceneHandle!;
        SceneEventDefine.ChangeToHomeScene.SendEventMessage();
        var second = GameManager.Instance.SceneHandle!;
        LaunchTestSupport.Pump(_client.Engine, () => first.IsDone && second.IsDone);
        _client.Engine.Step();

        Assert.Equal(OperationStatus.Failed, first.Status);
        Assert.NotEqual("", first.LastError);
        // Exactly two errors are expected, in request order, each carrying the error text of its
        // own handle.
        Assert.Equal(["登录场景加载失败：" + first.LastError, "登录场景加载失败：" + second.LastError], _client.Engine.Messages(LogLevel.Error));
        // The first handle is released although SceneHandle already points to the second, so each
        // routine must work on the handle it started with and not reread the property.
        Assert.False(first.IsValid);
        Assert.False(second.IsValid);
        Assert.Same(second, GameManager.Instance.SceneHandle);
    }
}
