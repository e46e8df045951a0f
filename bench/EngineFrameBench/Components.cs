using Engine;

namespace EngineFrameBench;

/// <summary>The trivial per-frame component: one counter increment per frame.</summary>
public sealed class FrameCounter : Component
{
    public long Calls;

    protected internal override void OnFrame() => Calls++;
}

/// <summary>Hosts routines; no callbacks of its own.</summary>
public sealed class RoutineHost : Component
{
}

/// <summary>A subsystem that does nothing, to keep the systems loop in the measured path.</summary>
public sealed class QuietSystem : IEngineSystem
{
    public void EarlyFrame() { }
    public void LateFrame() { }
    public void Shutdown() { }
}
