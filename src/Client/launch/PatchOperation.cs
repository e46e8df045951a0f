using System.Globalization;
using Engine.Assets;
using Engine.Events;
using Engine.Fsm;

/// <summary>
/// The content-update flow: a state machine of eight nodes with a shared blackboard, steered by the
/// update window's user messages. Created for one package, started once, stepped once per frame until
/// it reaches <see cref="FsmUpdaterDone"/>, then disposed.
/// </summary>
public sealed class PatchOperation : IDisposable
{
    private readonly EventGroup _eventGroup = new();
    private readonly StateMachine _machine;
    private bool _started;
    private bool _disposed;

    public PatchOperation(string packageName, PlayMode playMode)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        _eventGroup.AddListener<UserEventDefine.UserTryInitialize>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserBeginDownloadWebFiles>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryUpdatePackageVersion>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryUpdatePatchManifest>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryDownloadWebFiles>(OnHandleEventMessage);

        _machine = new StateMachine(this);
        _machine.AddNode<FsmInitializePackage>();
        _machine.AddNode<FsmUpdatePackageVersion>();
        _machine.AddNode<FsmUpdatePackageManifest>();
        _machine.AddNode<FsmCreatePackageDownloader>();
        _machine.AddNode<FsmDownloadPackageFiles>();
        _machine.AddNode<FsmDownloadPackageOver>();
        _machine.AddNode<FsmClearPackageCache>();
        _machine.AddNode<FsmUpdaterDone>();

        _machine.SetBlackboardValue("PackageName", packageName);
        _machine.SetBlackboardValue("PlayMode", playMode);
    }

    /// <summary>True once the machine was seen in <see cref="FsmUpdaterDone"/>; never goes back.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The flow's machine, for tests and diagnostics.</summary>
    internal StateMachine Machine => _machine;

    /// <summary>Clears the compatibility approval and enters the first node; only once.</summary>
    public void Start()
    {
        if (_started) throw new InvalidOperationException("Patch operation has already started.");
        _started = true;
        PlayerPackageCompatibility.ClearApproval();
        _machine.Run<FsmInitializePackage>();
    }

    /// <summary>Steps the machine once and notices when it has reached the final node.</summary>
    public void Update()
    {
        if (!_started || IsDone) return;
        _machine.Update();
        if (_machine.CurrentNode == StateMachine.NameOf(typeof(FsmUpdaterDone))) IsDone = true;
    }

    /// <summary>Stops hearing user messages; the machine and any running routine are left as they are.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _eventGroup.RemoveAllListener();
    }

    /// <summary>Turns the window's answer into a change of state, made at once even into the current node.</summary>
    internal void OnHandleEventMessage(IEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch (message)
        {
            case UserEventDefine.UserTryInitialize:
                _machine.ChangeState<FsmInitializePackage>();
                break;
            case UserEventDefine.UserBeginDownloadWebFiles:
                _machine.ChangeState<FsmDownloadPackageFiles>();
                break;
            case UserEventDefine.UserTryUpdatePackageVersion:
                _machine.ChangeState<FsmUpdatePackageVersion>();
                break;
            case UserEventDefine.UserTryUpdatePatchManifest:
                _machine.ChangeState<FsmUpdatePackageManifest>();
                break;
            case UserEventDefine.UserTryDownloadWebFiles:
                _machine.ChangeState<FsmCreatePackageDownloader>();
                break;
            default:
                throw new NotImplementedException(string.Format(CultureInfo.InvariantCulture, "{0}", message.GetType()));
        }
    }
}
