namespace Engine.Assets;

public enum OperationStatus { None, Processing, Succeed, Failed }

/// <summary>
/// An asynchronous operation of the asset-package manager. Its work may run off the main thread,
/// but status, progress and completion handlers are only ever seen on the main thread, once per frame.
/// A completion handler added to a finished operation runs at once.
/// </summary>
public abstract class AsyncOperationBase : IRoutineWait
{
    private readonly List<Action<AsyncOperationBase>> _completed = new();

    public OperationStatus Status { get; private set; } = OperationStatus.None;

    /// <summary>The error text of a failed operation; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    public bool IsDone => Status is OperationStatus.Succeed or OperationStatus.Failed;

    /// <summary>Progress from 0 to 1.</summary>
    public float Progress { get; protected set; }

    bool IRoutineWait.KeepWaiting => !IsDone;

    /// <summary>Handlers run once when the operation finishes (at once when it already has).</summary>
    public event Action<AsyncOperationBase> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone) value(this);
            else _completed.Add(value);
        }
        remove => _completed.Remove(value);
    }

    /// <summary>Marks the operation as running.</summary>
    protected internal void MarkProcessing()
    {
        if (Status == OperationStatus.None) Status = OperationStatus.Processing;
    }

    /// <summary>Finishes the operation and runs its handlers (main thread only).</summary>
    protected internal void Finish(bool succeeded, string? error = null)
    {
        if (IsDone) return;
        Status = succeeded ? OperationStatus.Succeed : OperationStatus.Failed;
        Error = succeeded ? "" : (error ?? "");
        Progress = succeeded ? 1f : Progress;
        foreach (var h in _completed.ToArray())
        {
            try { h(this); } catch (Exception e) { EngineLog.Exception(e); }
        }
        _completed.Clear();
    }

    /// <summary>The manager's step of an operation that has no type of its own to carry it.</summary>
    internal Action? Work { get; set; }

    /// <summary>Advances the operation; called once per frame by the manager until done.</summary>
    protected internal virtual void Tick() => Work?.Invoke();

    /// <summary>Sets the progress from the manager's side.</summary>
    internal void ReportProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);
}
