using Engine;
using TestSupport;

/// <summary>
/// An engine for client tests with the client's built-in folder. The client's run state (game manager,
/// package slot, compatibility approval, camera bindings, loaded code) and the asset-package manager belong
/// to the engine, so a new harness starts from a clean slate. Every client test builds its engine through this.
/// </summary>
internal sealed class ClientHarness : IDisposable
{
    public ClientHarness(
        PlatformId platform = PlatformId.LinuxPlayer,
        IReadOnlyList<string>? commandLine = null,
        string? builtinRoot = null,
        MemorySettingsStore? settings = null,
        string? dataPath = null,
        ISettingsStore? settingsStore = null)
    {
        Engine = new EngineHarness(platform, commandLine, builtinRoot ?? BuiltinContentRoot, settings, dataPath, settingsStore);
    }

    public EngineHarness Engine { get; }

    /// <summary>The client's own built-in resources folder (content/builtin in the repository).</summary>
    public static string BuiltinContentRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "builtin");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("content/builtin was not found above the test folder.");
        }
    }

    public void Dispose() => Engine.Dispose();
}
