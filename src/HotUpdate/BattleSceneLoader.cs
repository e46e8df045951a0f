using Engine;
using Engine.Assets;
using Engine.Events;

namespace HotUpdate;

/// <summary>
/// Opens the sample battle scene when <see cref="SceneEventDefine.ChangeToBattleScene"/> arrives: the
/// client only sends that message (home window's start, battle window's restart), the downloaded code
/// decides what it leads to. Going home (<see cref="SceneEventDefine.ChangeToHomeScene"/>) gives the
/// last battle scene's handle back. One pair of listeners per running engine, whichever login screen
/// registered it.
/// </summary>
public static class BattleSceneLoader
{
    /// <summary>The battle scene's location in the content package.</summary>
    public const string SceneName = "SceneBattle";

    private static EventBus.Registration? _registration;
    private static EventBus.Registration? _homeRegistration;
    private static EngineRuntime? _runtime;
    private static SceneHandle? _sceneHandle;

    /// <summary>Registers the listener unless this engine already has it; the login scene opens again on every return home.</summary>
    public static void EnsureRegistered()
    {
        var runtime = EngineRuntime.Current;
        if (_registration is not null && ReferenceEquals(_runtime, runtime)) return;
        if (_registration is not null) EventBus.RemoveListener(_registration);
        if (_homeRegistration is not null) EventBus.RemoveListener(_homeRegistration);
        _registration = EventBus.AddListener<SceneEventDefine.ChangeToBattleScene>(OnChangeToBattleScene);
        _homeRegistration = EventBus.AddListener<SceneEventDefine.ChangeToHomeScene>(OnChangeToHomeScene);
        _runtime = runtime;
        _sceneHandle = null;
    }

    private static void OnChangeToBattleScene(IEventMessage message)
    {
        // Opened on a later frame, never inside the click that asked for it: a single-mode load
        // replaces the scene that holds the button.
        var handle = GameAssetPackage.Package.LoadSceneAsync(SceneName, SceneLoadMode.Single, LocalPhysicsMode.None, suspendLoad: false, priority: 0);
        handle.Completed += _ => OnLoaded(handle);
    }

    // The login scene replaces the battle; what the battle scene's load held is not needed any more.
    private static void OnChangeToHomeScene(IEventMessage message)
    {
        var last = _sceneHandle;
        _sceneHandle = null;
        if (last is { IsValid: true }) last.Release();
    }

    private static void OnLoaded(SceneHandle handle)
    {
        if (handle.Status != OperationStatus.Succeed)
        {
            EngineLog.Error("Battle scene could not be loaded: " + handle.LastError);
            if (handle.IsValid) handle.Release();
            return;
        }
        EngineLog.Info("SceneBattle opened by the downloaded code.");
        // Each restart opens the scene again: keep only the latest open scene's handle.
        var previous = _sceneHandle;
        _sceneHandle = handle;
        if (previous is { IsValid: true } && !ReferenceEquals(previous, handle)) previous.Release();
    }
}
