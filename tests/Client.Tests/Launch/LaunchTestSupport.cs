using System.Globalization;
using Engine;
using Engine.Events;
using TestSupport;

/// <summary>A component that only hosts routines (the part Boot plays for the update flow).</summary>
internal sealed class TestRoutineHost : Component { }

/// <summary>Stands in for the entry component in the test built-in folders: shows that "Entry" was instantiated.</summary>
internal sealed class TestEntryMarker : Component { }

/// <summary>Paths and small helpers shared by the launch tests.</summary>
internal static class LaunchTestSupport
{
    /// <summary>Command line that keeps every content request on a closed loopback port.</summary>
    public static readonly string[] OfflineCommandLine = ["client", "-hostUrl=http://127.0.0.1:9", "-fallbackHostUrl=http://127.0.0.1:9"];

    /// <summary>A test built-in folder copied beside the tests (Normal, WithOpening, NoWindowComponent, NoEntry).</summary>
    public static string Builtin(string name) => Path.Combine(AppContext.BaseDirectory, "Launch", "TestBuiltin", name);

    /// <summary>A built-in folder that does not exist: every resource is missing.</summary>
    public static string MissingBuiltin() => Path.Combine(Path.GetTempPath(), "client-tests-missing-" + Guid.NewGuid().ToString("N"));

    /// <summary>Puts a routine host on a new object and makes it the game manager's.</summary>
    public static TestRoutineHost InstallRoutineHost()
    {
        var host = new SceneObject("RoutineHost").AddComponent<TestRoutineHost>();
        GameManager.Instance.Behaviour = host;
        return host;
    }

    /// <summary>
    /// Steps frames until the condition holds, for work the asset-package manager does on background
    /// threads (bundle reads): between frames the test thread gives way to them. Fails after the deadline.
    /// </summary>
    public static void Pump(EngineHarness engine, Func<bool> condition, double seconds = 10) => engine.Pump(condition, seconds);

    /// <summary>Records every message of the given types that reaches the bus.</summary>
    public static List<IEventMessage> Record(params Type[] messageTypes)
    {
        var seen = new List<IEventMessage>();
        foreach (var t in messageTypes) EventBus.AddListener(t, seen.Add);
        return seen;
    }

    public static readonly Type[] UserMessageTypes =
    [
        typeof(UserEventDefine.UserTryInitialize),
        typeof(UserEventDefine.UserBeginDownloadWebFiles),
        typeof(UserEventDefine.UserTryUpdatePackageVersion),
        typeof(UserEventDefine.UserTryUpdatePatchManifest),
        typeof(UserEventDefine.UserTryDownloadWebFiles),
    ];

    public static readonly Type[] WindowMessageTypes =
    [
        typeof(PatchEventDefine.InitializeFailed),
        typeof(PatchEventDefine.CompatibilityCheckFailed),
        typeof(PatchEventDefine.PatchStatesChange),
        typeof(PatchEventDefine.FoundUpdateFiles),
        typeof(PatchEventDefine.DownloadProgressUpdate),
        typeof(PatchEventDefine.PackageVersionUpdateFailed),
        typeof(PatchEventDefine.PatchManifestUpdateFailed),
        typeof(PatchEventDefine.WebFileDownloadFailed),
    ];
}

/// <summary>Sets the current culture for a test and puts the previous one back.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public CultureScope(CultureInfo culture) => CultureInfo.CurrentCulture = culture;

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
