using System.Collections;

namespace Engine;

/// <summary>
/// Something a routine can wait on: the routine resumes in the first frame in which
/// <see cref="KeepWaiting"/> is false. Platform operations (downloads, loads) implement it.
/// </summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits a number of scaled game seconds.</summary>
public sealed class WaitSeconds : IRoutineWait
{
    private double _until;
    public WaitSeconds(float seconds) => Restart(seconds);

    /// <summary>Waits again, the given seconds from now: a routine that waits often keeps one wait instead of making one each time.</summary>
    public WaitSeconds Restart(float seconds)
    {
        _until = EngineRuntime.RequireCurrent().GameTime + seconds;
        return this;
    }

    public bool KeepWaiting => EngineRuntime.RequireCurrent().GameTime < _until;
}

/// <summary>Waits a number of real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds : IRoutineWait
{
    private readonly double _until;
    public WaitRealSeconds(float seconds) => _until = EngineRuntime.RequireCurrent().RealTime + seconds;
    public bool KeepWaiting => EngineRuntime.RequireCurrent().RealTime < _until;
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil : IRoutineWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public bool KeepWaiting => !_condition();
}

/// <summary>
/// A frame-stepped routine running on a component. Yield null to wait a frame, an
/// <see cref="IRoutineWait"/> to wait for it, another enumerator to run it nested (its first step
/// runs at once), or a <see cref="Routine"/> to wait until that one has ended.
/// A routine that is stopped, or whose component goes away, is disposed: its finally blocks run.
/// </summary>
public sealed class Routine : IRoutineWait
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private bool _stepping;
    internal int LastStepFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine finished, failed or was stopped.</summary>
    public bool IsFinished { get; private set; }

    bool IRoutineWait.KeepWaiting => !IsFinished;

    /// <summary>
    /// Stops the routine and disposes its enumerators (runs their finally blocks). A routine stopped
    /// from inside its own step (it deactivated its object, say) is disposed when that step returns,
    /// so its finally blocks never run in the middle of the code they guard.
    /// </summary>
    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        if (!_stepping) DisposeAll();
    }

    private void DisposeAll()
    {
        while (_stack.Count > 0)
        {
            var e = _stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { EngineLog.Exception(ex, Owner); }
        }
        _waitingOn = null;
    }

    /// <summary>Whether the routine is ready to take a step this frame.</summary>
    internal bool IsReady(int frame)
    {
        if (IsFinished || LastStepFrame == frame) return false;
        if (_waitingOn is not IRoutineWait w) return true;
        try { return !w.KeepWaiting; }
        catch (Exception ex)
        {
            // A wait that cannot answer ends the routine like an error in the routine itself.
            EngineLog.Exception(ex, Owner);
            Stop();
            return false;
        }
    }

    /// <summary>Runs until the routine yields a wait or ends. Errors end the routine and are logged.</summary>
    internal void Step(int frame)
    {
        LastStepFrame = frame;
        _waitingOn = null;
        _stepping = true;
        try { Advance(); }
        finally
        {
            _stepping = false;
            if (IsFinished) DisposeAll();
        }
    }

    private void Advance()
    {
        while (!IsFinished && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, Owner);
                IsFinished = true;
                return;
            }
            if (IsFinished) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                try { (top as IDisposable)?.Dispose(); }
                catch (Exception ex) { EngineLog.Exception(ex, Owner); IsFinished = true; return; }
                continue; // the enclosing routine goes on in the same step
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IRoutineWait wait:
                    _waitingOn = wait; // tested from the next frame on, even when already done
                    return;
                default:
                    return; // null, or any other value, waits one frame
            }
        }
        IsFinished = true;
    }
}
