using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Events;

/// <summary>
/// The running engine's game manager: holds the component on which code that is not itself a component
/// runs its routines, and loads the login scene when <see cref="SceneEventDefine.ChangeToHomeScene"/> arrives.
/// One per engine run, kept in its services, so a new engine starts without the last one's manager.
/// </summary>
public sealed class GameManager
{
    private const string LoginSceneName = "GameLogin";

    // Never emptied: the manager hears scene messages for the life of its run.
    private readonly EventGroup _eventGroup = new();
    private SceneHandle? _sceneHandle;

    private GameManager()
    {
        _eventGroup.AddListener<SceneEventDefine.ChangeToHomeScene>(OnHandleEventMessage);
        _eventGroup.AddListener<SceneEventDefine.ChangeToBattleScene>(OnHandleEventMessage);
    }

    /// <summary>The running engine's manager, created (and its listeners registered) on first use.</summary>
    public static GameManager Instance => EngineRuntime.RequireCurrent().Services.Get(static _ => new GameManager());

    /// <summary>The routine host; the start-up sets it to its own component.</summary>
    public Component? Behaviour { get; set; }

    /// <summary>Handle of the latest login-scene load; null before the first request.</summary>
    internal SceneHandle? SceneHandle => _sceneHandle;

    /// <summary>Starts a frame-stepped routine on <see cref="Behaviour"/>; its first step runs inside this call.</summary>
    public void StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = Behaviour;
        if (host is null) throw new InvalidOperationException("GameManager has no routine host: Behaviour is not set.");
        host.StartRoutine(routine);
    }

    /// <summary>Releases the latest login-scene handle when it is still valid; the scene itself is not unloaded here.</summary>
    public void UnLoadScene()
    {
        if (_sceneHandle is { IsValid: true } handle) handle.Release();
    }

    /// <summary>A new login-scene routine, not yet started.</summary>
    public IEnumerator LoadHomeScene()
    {
        var handle = GameAssetPackage.Package.LoadSceneAsync(LoginSceneName, SceneLoadMode.Single, LocalPhysicsMode.None, suspendLoad: false, priority: 0);
        _sceneHandle = handle;
        yield return handle;
        // Judge only this routine's own load: a later request may have replaced _sceneHandle meanwhile.
        if (handle.Status != OperationStatus.Succeed)
        {
            EngineLog.Error("登录场景加载失败：" + handle.LastError);
            if (handle.IsValid) handle.Release();
        }
    }

    private void OnHandleEventMessage(IEventMessage message)
    {
        if (message is SceneEventDefine.ChangeToHomeScene) StartCoroutine(LoadHomeScene());
    }
}
