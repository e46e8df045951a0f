using Engine;

namespace EngineFrameBench;

/// <summary>A subsystem that does nothing, to keep the systems loop in the measured path.</summary>
public sealed class QuietSystem : IEngineSystem
{
    public void EarlyFrame() { }
    public void LateFrame() { }
    public void Shutdown() { }
}
