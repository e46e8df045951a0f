/// <summary>
/// The runtime calls this before the client's Main when DOTNET_STARTUP_HOOKS names this assembly; being
/// loaded is all it has to do (the engine finds components in every loaded assembly). The class name and
/// its place outside any namespace are what the runtime looks for.
/// </summary>
internal static class StartupHook
{
    public static void Initialize() { }
}
