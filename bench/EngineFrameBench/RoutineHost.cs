using Engine;

namespace EngineFrameBench;

/// <summary>Hosts routines; no callbacks of its own.</summary>
public sealed class RoutineHost : Component
{
}
