using System.Numerics;
using Engine.HotUpdate;

namespace Engine.HotUpdate.Tests.Fixture;

/// <summary>Calls into the engine the way downloaded code does, so a test can see which copy it reached.</summary>
public static class Probe
{
    /// <summary>An engine value, boxed: its type tells whether the engine's types are shared with the host.</summary>
    public static object EngineValue() => MetadataMode.Superset;

    /// <summary>The running engine's state as this code sees it: shared only if it runs on the host's engine.</summary>
    public static IReadOnlyCollection<string> SeenMetadata() => HotUpdateRuntime.LoadedMetadataAssemblies;

    /// <summary>A framework value from an assembly the host may not have loaded yet.</summary>
    public static object FrameworkValue() => BigInteger.Pow(2, 70);
}
