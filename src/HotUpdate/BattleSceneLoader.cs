using Engine;
using Engine.Assets;
using Engine.Events;

namespace HotUpdate;

/// <summary>
/// Opens the sample battle scene when <see cref="SceneEventDefine.ChangeToBattleScene"/> arrives: the
/// client only sends that message (home window's start, battle window's restart), the downloaded code
/// decides what it leads to. Going home (<see cref="SceneEventDefine.ChangeToHomeScene"/>) gives the
/// last battle scene's handle back. One pair of listeners per running engine, whichever login screen
/// registered it; their state is that engine's, so two engines never share a handle.
/// </summary>
public static class BattleSceneLoader
{
    /// <summary>The battle scene's location in the content package.</summary>
    public const string SceneName = "SceneBattle";

    /// <summary>Registers the listener unless this engine already has it; the login scene opens again on every return home.</summary>
    public static void EnsureRegistered() => EngineRuntime.RequireCurrent().Services.Get(static _ => new Listeners());

    /// <summary>The running engine's listeners and the handle of its latest open battle scene.</summary>
    private sealed class Listeners
    {
        private SceneHandle? _sceneHandle;

        // Registered on the engine's bus when the engine first asks for them; they live as long as it.
        public Listeners()
        {
            EventBus.AddListener<SceneEventDefine.ChangeToBattleScene>(OnChangeToBattleScene);
            EventBus.AddListener<SceneEventDefine.ChangeToHomeScene>(OnChangeToHomeScene);
        }

        private void OnChangeToBattleScene(IEventMessage message)
        {
            // Opened on a later frame, never inside the click that asked for it: a single-mode load
            // replaces the scene that holds the button.
            var handle = GameAssetPackage.Package.LoadSceneAsync(SceneName, SceneLoadMode.Single, LocalPhysicsMode.None, suspendLoad: false, priority: 0);
            handle.Completed += _ => OnLoaded(handle);
        }

        // The login scene replaces the battle; what the battle scene's load held is not needed any more.
        private void OnChangeToHomeScene(IEventMessage message)
        {
            var last = _sceneHandle;
            _sceneHandle = null;
            if (last is { IsValid: true }) last.Release();
        }

        private void OnLoaded(SceneHandle handle)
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
}
