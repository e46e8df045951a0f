using System.Numerics;

namespace Engine.Assets;

/// <summary>What a handle refers to: package, location and wanted type.</summary>
public sealed record AssetInfo(string PackageName, string Location, Type AssetType, string BundleName);

/// <summary>
/// The manager's handle of one loaded asset or scene. Whoever holds it releases it once; a released
/// handle is no longer valid. Handles are waited on in routines like operations.
/// </summary>
public abstract class HandleBase : IRoutineWait, IDisposable
{
    private readonly List<Action<HandleBase>> _completed = new();
    private Action<HandleBase>? _onRelease;

    protected HandleBase(AssetInfo info, Action<HandleBase>? onRelease)
    {
        AssetInfo = info;
        _onRelease = onRelease;
    }

    public AssetInfo AssetInfo { get; }

    /// <summary>True until released.</summary>
    public bool IsValid { get; private set; } = true;

    public OperationStatus Status { get; private set; } = OperationStatus.Processing;

    public string LastError { get; private set; } = "";

    public bool IsDone => Status is OperationStatus.Succeed or OperationStatus.Failed;

    public float Progress { get; protected internal set; }

    bool IRoutineWait.KeepWaiting => !IsDone;

    /// <summary>Runs once the load has finished (at once when it already has).</summary>
    public event Action<HandleBase> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone) value(this);
            else _completed.Add(value);
        }
        remove => _completed.Remove(value);
    }

    /// <summary>Releases the handle; later calls do nothing.</summary>
    public void Release()
    {
        if (!IsValid) return;
        IsValid = false;
        var r = _onRelease;
        _onRelease = null;
        r?.Invoke(this);
    }

    public void Dispose() { Release(); GC.SuppressFinalize(this); }

    protected internal void Finish(bool succeeded, string? error)
    {
        if (IsDone) return;
        Status = succeeded ? OperationStatus.Succeed : OperationStatus.Failed;
        LastError = succeeded ? "" : error ?? "";
        Progress = 1f;
        foreach (var h in _completed.ToArray())
        {
            try { h(this); } catch (Exception e) { EngineLog.Exception(e); }
        }
        _completed.Clear();
    }
}

/// <summary>The handle of one loaded asset.</summary>
public sealed class AssetHandle : HandleBase
{
    public AssetHandle(AssetInfo info, Action<HandleBase>? onRelease) : base(info, onRelease) { }

    /// <summary>The loaded asset; null while loading, after a failure, or once released.</summary>
    public object? AssetObject => IsValid ? Asset : null;

    internal object? Asset { get; set; }

    public T? GetAssetObject<T>() where T : class => AssetObject as T;

    /// <summary>
    /// Instantiates the template held by the handle: active, under the parent (the template's own
    /// position and rotation local to it), or at a world position and rotation. Null when the handle
    /// is not valid or holds no template.
    /// </summary>
    public SceneObject? InstantiateSync(SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        if (!IsValid || Status != OperationStatus.Succeed || AssetObject is not Template t || t.IsDestroyed) return null;
        var instance = t.Instantiate(parent, position, rotation);
        if (!instance.ActiveSelf) instance.SetActive(true);
        return instance;
    }

    /// <summary>Completes a handle with its asset (manager side).</summary>
    internal void Complete(object? asset, string? error)
    {
        Asset = asset;
        Finish(asset is not null && error is null, error);
    }
}

/// <summary>The handle of one scene load.</summary>
public sealed class SceneHandle : HandleBase
{
    public SceneHandle(AssetInfo info, Action<HandleBase>? onRelease) : base(info, onRelease) { }

    /// <summary>The open scene once loaded.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Set by <see cref="AllowActivation"/>: a load started suspended opens its scene only then.</summary>
    public bool ActivationAllowed { get; private set; }

    /// <summary>Lets a suspended scene load open its scene once its data is loaded.</summary>
    public void AllowActivation() => ActivationAllowed = true;
}
