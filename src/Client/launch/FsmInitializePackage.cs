using System.Collections;
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Fsm;
using Engine.Networking;

/// <summary>
/// The first node of the update flow: makes sure the package exists, builds its initialisation options for
/// the play mode on the blackboard, initialises it, and passes on to the compatibility check or reports the
/// failure to the update window. The content roots are this class's too (FsmInitializePackage.ContentRoots.cs).
/// </summary>
internal sealed partial class FsmInitializePackage : IStateNode
{
    /// <summary>System memory in megabytes up to which (inclusive) a device counts as small.</summary>
    public const int LowMemoryThresholdMb = 4096;
    /// <summary>Bundle-loading concurrency on a small device.</summary>
    public const int LowMemoryBundleConcurrency = 4;
    /// <summary>Bundle-loading concurrency on every other device, also when no memory size is reported.</summary>
    public const int DefaultBundleConcurrency = 8;

    /// <summary>Status line while another client on the same data folder holds the content cache.</summary>
    internal const string WaitingForCacheTips = "另一个客户端正在使用同一份资源缓存，等待它退出…";

    private StateMachine? _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    void IStateNode.OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("初始化资源包！");
        GameManager.Instance.StartCoroutine(InitPackage());
    }

    void IStateNode.OnUpdate() { }

    void IStateNode.OnExit() { }

    private IEnumerator InitPackage()
    {
        var playMode = _machine!.GetBlackboardValue("PlayMode") is PlayMode mode ? mode : PlayMode.None;
        var packageName = _machine.GetBlackboardValue("PackageName") as string
            ?? throw new InvalidOperationException("The update flow has no package name on its blackboard.");

        // The package is made before the play mode is looked at: an unsupported mode leaves it created.
        var package = AssetPackages.TryGetPackage(packageName) ?? AssetPackages.CreatePackage(packageName);
        var parameters = CreateInitializeParameters(playMode, packageName);
        var initialization = package.InitializeAsync(parameters);
        // The compatibility check sends its first request to the main content root in the frame that sees the
        // package initialised, and waits one frame for the answer: the connection is opened meanwhile.
        if (!initialization.IsDone) WebRequest.PrepareConnection(GetCompatibilityUrl(""));
        // Polled once a frame like the wait on the operation itself, so the frames are the same; while another
        // client holds the cache, the status line says why nothing moves.
        var toldWaiting = false;
        while (!initialization.IsDone)
        {
            if (initialization.IsWaitingForCache && !toldWaiting)
            {
                toldWaiting = true;
                PatchEventDefine.PatchStatesChange.SendEventMessage(WaitingForCacheTips);
            }
            yield return null;
        }

        if (initialization.Status == OperationStatus.Succeed)
        {
            _machine.ChangeState<FsmUpdatePackageVersion>();
        }
        else
        {
            EngineLog.Warning("Asset package initialization failed: " + initialization.Error);
            PatchEventDefine.InitializeFailed.SendEventMessage();
        }
    }

    /// <summary>The initialisation options of a play mode, with the memory-safe loading options applied.</summary>
    internal static InitializeParameters CreateInitializeParameters(PlayMode playMode, string packageName)
    {
        InitializeParameters parameters;
        switch (playMode)
        {
            case PlayMode.EditorSimulateMode:
                var simulatedRoot = AssetPackages.SimulateBuild(packageName, AssetPackages.VirtualBundleType);
                parameters = new EditorSimulateModeParameters { EditorFileSystem = FileSystemParameters.CreateDefaultEditorFileSystem(simulatedRoot) };
                break;
            case PlayMode.OfflinePlayMode:
                parameters = new OfflinePlayModeParameters { BuiltinFileSystem = FileSystemParameters.CreateDefaultBuiltinFileSystem() };
                break;
            case PlayMode.HostPlayMode:
            {
                var remote = CreateRemoteService();
                var builtin = FileSystemParameters.CreateDefaultBuiltinFileSystem();
                builtin.AddOption(FileSystemOptionNames.CopyBuiltinManifest, true);
                var cache = FileSystemParameters.CreateDefaultCacheFileSystem(remote);
                cache.AddOption(FileSystemOptionNames.MaxConcurrentDownloads, 16);
                cache.AddOption(FileSystemOptionNames.MaxNewRequestsPerFrame, 2);
                cache.AddOption(FileSystemOptionNames.DownloadWatchdogSeconds, 30);
                parameters = new HostPlayModeParameters { BuiltinFileSystem = builtin, CacheFileSystem = cache };
                break;
            }
            case PlayMode.WebPlayMode:
            {
                var remote = CreateRemoteService();
                parameters = new WebPlayModeParameters
                {
                    WebServerFileSystem = FileSystemParameters.CreateDefaultWebServerFileSystem(),
                    WebNetworkFileSystem = FileSystemParameters.CreateDefaultWebNetworkFileSystem(remote),
                };
                break;
            }
            default:
                // An undefined value prints as its number, which an enum formats in the device's culture whatever it is given.
                var name = Enum.IsDefined(playMode) ? playMode.ToString() : ((int)playMode).ToString(CultureInfo.InvariantCulture);
                throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Unsupported asset play mode: {0}.", name));
        }
        ApplyMemorySafeLoadingOptions(parameters);
        return parameters;
    }

    /// <summary>Limits bundle loading on small devices, and keeps bundles loaded until unloaded on purpose.</summary>
    private static void ApplyMemorySafeLoadingOptions(InitializeParameters options)
    {
        var memoryMb = App.SystemMemoryMb;
        options.BundleLoadingMaxConcurrency = memoryMb < 1 || memoryMb > LowMemoryThresholdMb ? DefaultBundleConcurrency : LowMemoryBundleConcurrency;
        options.AutoUnloadBundleWhenUnused = false;
    }
}
