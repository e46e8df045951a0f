using System.Collections;
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Events;

/// <summary>
/// The first own code that runs: a component on the start scene's object. It shows the update window,
/// steps the update operation once per frame until the content is current, waits for the opening,
/// hands the package to the asset facade and instantiates the entry. Its object lives for the whole
/// process and hosts every routine of code that is not itself a component.
/// </summary>
public sealed class Boot : Component
{
    /// <summary>The content play mode; whatever the scene stores, waking forces host mode.</summary>
    public PlayMode PlayMode;

    private PatchWindow? _window;
    private PatchOperation? _operation;

    public Boot() => PlayMode = PlayMode.EditorSimulateMode;

    /// <summary>The update window of the running start-up, once shown.</summary>
    internal PatchWindow? Window => _window;

    /// <summary>The update operation of the running start-up, once created.</summary>
    internal PatchOperation? Operation => _operation;

    protected override void OnWake()
    {
        PlayMode = PlayMode.HostPlayMode;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "资源系统运行模式：{0}", PlayMode));
        App.RunInBackground = true;
        SceneObject.KeepAcrossSceneLoads(Object);
    }

    protected override IEnumerator? OnStart() => RunStartup();

    private IEnumerator RunStartup()
    {
        // The first read creates the manager, whose listeners may be added before the bus is initialised.
        GameManager.Instance.Behaviour = this;
        EventBus.Initialize();
        AssetPackages.Initialize();

        var template = Builtin.Load<Template>("PatchWindow")
            ?? throw new InvalidOperationException("Resources/PatchWindow is missing.");
        var windowObject = template.Instantiate();
        _window = windowObject.GetComponent<PatchWindow>()
            ?? throw new InvalidOperationException("Resources/PatchWindow is missing PatchWindow component.");

        // Disposed also when the routine is stopped before the update is done.
        using var operation = new PatchOperation(GameAssetPackage.PackageName, PlayMode);
        _operation = operation;
        _operation.Start();

        while (!_operation.IsDone)
        {
            _operation.Update();
            yield return null;
        }
        _operation.Dispose();

        // A destroyed window counts as gone, and so as finished.
        while (_window != null && !_window.IsOpeningFinished) yield return null;

        EngineLog.Info("Setting noamal package");
        // A missing package is refused by SetPackage with a missing-argument error, which ends the start-up.
        GameAssetPackage.SetPackage(AssetPackages.TryGetPackage(GameAssetPackage.PackageName)!);

        var entry = Builtin.Load<Template>("Entry")
            ?? throw new InvalidOperationException("Resources/Entry is missing.");
        entry.Instantiate();
    }
}
