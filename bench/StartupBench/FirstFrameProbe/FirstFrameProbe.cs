using Engine;

namespace StartupBench.Probe;

/// <summary>The one component of the benchmark's empty scene: logs a line on its first frame, then stays quiet.</summary>
public sealed class FirstFrameProbe : Component
{
    public const string Line = "Empty scene first frame.";
    private bool _logged;

    protected override void OnFrame()
    {
        if (_logged) return;
        _logged = true;
        EngineLog.Info(Line, this);
    }
}
