using System.Runtime.CompilerServices;
using Engine;

namespace HotUpdate;

/// <summary>Tells the log that this build of the downloaded code is the one running.</summary>
internal static class SecondBuildMarker
{
    public const string Line = "HotUpdate second build is running.";

#pragma warning disable CA2255 // on purpose: runs once, when the client first uses the loaded assembly
    [ModuleInitializer]
    internal static void Announce() => EngineLog.Info(Line);
#pragma warning restore CA2255
}
