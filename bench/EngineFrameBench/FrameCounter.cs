using Engine;

namespace EngineFrameBench;

/// <summary>The trivial per-frame component: one counter increment per frame.</summary>
public sealed class FrameCounter : Component
{
    public long Calls;

    protected internal override void OnFrame() => Calls++;
}
